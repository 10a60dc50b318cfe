/*
 * Runs banners and interstitials against the desktop web views, with a CrossPromoHost supplying
 * the service, the delivered files and the simulated input. A test starts the service, delivers
 * entries, lets their files arrive, then asks GetAd for an ad and shows it. Outcomes may come
 * later, so events are counted in locals and RunUntil advances the host until a condition holds.
 * The two view properties look into whichever platform is current at that moment, and FindOnCanvas
 * reaches the controls a player would press.
 */
using BeadBench.Engine;
using BeadBench.Platform.CrossPromo;
using BeadBench.Platform.Native;
using Orvella.CrossPromo;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.CrossPromo;

/// <summary>Banners and interstitials through the desktop's web-view plug-ins, as in the game window.</summary>
public sealed class AdUnitTests : IDisposable
{
    private readonly CrossPromoHost host = new();

    public AdUnitTests() => MainThread.Adopt();

    public void Dispose() => host.Dispose();

    private DesktopWebViewBanner BannerView => (DesktopWebViewBanner)NativePlatform.Current.WebViewBanner;

    private DesktopWebViewInterstitial InterstitialView => (DesktopWebViewInterstitial)NativePlatform.Current.WebViewInterstitial;

    [Fact]
    public void ABannerShownTwiceReportsOneImpressionAndIsShownTwice()
    {
        // The predicate picks which click and impression targets the service gets; refusing them
        // all keeps clicks and impressions inside the service.
        host.Start(targets: _ => false);
        host.Deliver(AdUnit.Banner, CrossPromoHost.Entry("1"), CrossPromoHost.Entry("2"));
        host.ArriveWithFiles("1");
        host.ArriveWithFiles("2");
        var banner = (Banner)host.Service.GetAd(AdUnit.Banner)!;
        int shown = 0;
        banner.Shown += () => shown++;

        banner.Show();
        Assert.True(host.RunUntil(() => shown == 1));
        Assert.True(BannerView.IsShowing);
        Assert.Equal("Knot Kingdom", BannerView.CurrentDocument!.Title);
        banner.Hide();
        Assert.False(BannerView.IsShowing);
        banner.Show();
        Assert.True(host.RunUntil(() => shown == 2));

        // Two entries are queued, so a second impression would move the progress off 1. The
        // Step(5) below gives such a late report time to arrive before the value is checked again.
        var waterfall = ((AdUnitController)host.Service.GetAdUnitController(AdUnit.Banner)).GetWaterfall("default")!;
        Assert.True(host.RunUntil(() => waterfall.queueProgress == 1));
        host.Step(5);
        Assert.Equal(1, waterfall.queueProgress);
        Assert.Contains($"[CP] Managed - OnBannerShown `{banner.Identifier}`", host.Messages(ConsoleSeverity.Info));
    }

    [Fact]
    public void ABannerOverriddenByANewerOneRefusesToBeShownAgain()
    {
        host.Start(targets: _ => false);
        host.Deliver(AdUnit.Banner, CrossPromoHost.Entry("1"));
        host.ArriveWithFiles("1");
        // One delivered entry answers both requests, and each request yields its own Banner
        // object, which is why one can be destroyed while the other shows.
        var older = (Banner)host.Service.GetAd(AdUnit.Banner)!;
        var newer = (Banner)host.Service.GetAd(AdUnit.Banner)!;
        older.Show();
        Assert.True(host.RunUntil(() => BannerView.IsShowing));

        newer.Show();
        // The older banner is destroyed as a result of the newer one's Show; from then on its own
        // Show throws instead of reviving it.
        Assert.True(host.RunUntil(() => older.IsDestroyed));

        Assert.Contains("You've shown another banner w/o properly destroying previous banner.", host.Messages(ConsoleSeverity.Warning));
        var error = Assert.Throws<InvalidOperationException>(older.Show);
        Assert.Equal("This ad is disposed and should no longer be used. Request new ad through the service.", error.Message);

        newer.Destroy();
        var controller = (BannerController)host.Service.GetAdUnitController(AdUnit.Banner);
        Assert.True(host.RunUntil(() => controller.BannerCount == 1));
        Assert.False(BannerView.IsShowing);
    }

    [Fact]
    public void APressOnTheBannerIsAClickThatReachesTheStore()
    {
        // No predicate here, so the game's own targets stay in place: the click has to pass from
        // the view through the service to a target before anything appears in Opened.
        host.Start();
        host.Deliver(AdUnit.Banner, CrossPromoHost.Entry("1") with { clickUrl = "market://details?id=com.tallbrook.one" });
        host.ArriveWithFiles("1");
        var banner = (Banner)host.Service.GetAd(AdUnit.Banner)!;
        int clicked = 0;
        banner.Clicked += () => clicked++;
        banner.Show();
        Assert.True(host.RunUntil(() => BannerView.IsShowing));

        var face = FindOnCanvas<Button>(DesktopWebViewBanner.CanvasName, "Banner Face");
        // Tapping the button's screen centre sends the press through the engine's input; raising
        // Clicked by hand would not show that the face can be reached.
        host.Host.Pointer.Tap(face.GetComponent<RectTransform>()!.ScreenRect.Center);

        Assert.True(host.RunUntil(() => clicked == 1 && host.Opened.Count == 1));
        Assert.Equal(["market://details?id=com.tallbrook.one"], host.Opened);
    }

    [Fact]
    public void AnInterstitialClosesOnlyOnceItsButtonIsUpAndIsHiddenOnce()
    {
        host.Start(targets: _ => false);
        host.Deliver(AdUnit.Interstitial, CrossPromoHost.Entry("1"));
        host.ArriveWithFiles("1");
        InterstitialView.CloseDelay = 0.2f;
        var ad = (Interstitial)host.Service.GetAd(AdUnit.Interstitial)!;
        int shown = 0, hidden = 0;
        ad.Shown += () => shown++;
        ad.Hidden += () => hidden++;

        ad.Show();
        Assert.True(host.RunUntil(() => shown == 1));
        Assert.False(InterstitialView.Close());
        Assert.True(host.RunUntil(() => InterstitialView.CanClose));
        var close = FindOnCanvas<Button>(DesktopWebViewInterstitial.CanvasName, "Interstitial Close");
        host.Host.Pointer.Tap(close.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(host.RunUntil(() => hidden == 1));
        Assert.True(ad.IsDestroyed);
        Assert.False(InterstitialView.IsShowing);

        var controller = (InterstitialController)host.Service.GetAdUnitController(AdUnit.Interstitial);
        // The ad is already gone, so these calls act as late callbacks from the view. Both end in
        // a warning and the counter stays at 1: a repeated callback does not raise Hidden again.
        controller.OnAdHidden(ad.Identifier);
        controller.OnAdExecuted(ad.Identifier, true);
        Assert.Equal(1, hidden);
        Assert.Contains("Received a 'hidden' event for interstitial which is no longer available.", host.Messages(ConsoleSeverity.Warning));
        Assert.Contains("Received an 'executed' event for interstitial which is no longer available.", host.Messages(ConsoleSeverity.Warning));
    }

    /// <summary>
    /// The keyboard on an interstitial: the card keeps the keys, Esc does nothing until the close
    /// button is up and then closes it, the focus waits on the close button, and Enter never clicks
    /// the creative unasked.
    /// </summary>
    [Fact]
    public void OnTheKeyboardEscClosesAnInterstitialOnceItsButtonIsUpAndEnterNeverClicksItUnasked()
    {
        host.Start(targets: _ => false);
        host.Deliver(AdUnit.Interstitial, CrossPromoHost.Entry("1"));
        host.ArriveWithFiles("1");
        // Both early key presses must land before this delay runs out; otherwise Escape would
        // close the ad and the check that it still shows would fail.
        InterstitialView.CloseDelay = 0.5f;
        var ad = (Interstitial)host.Service.GetAd(AdUnit.Interstitial)!;
        int shown = 0, hidden = 0, clicked = 0;
        ad.Shown += () => shown++;
        ad.Hidden += () => hidden++;
        ad.Clicked += () => clicked++;
        var keys = host.Host.Keyboard;

        ad.Show();
        Assert.True(host.RunUntil(() => shown == 1));
        Assert.True(KeyboardNavigation.IsModalOpen);
        keys.Tap(Key.Escape);
        keys.Tap(Key.Enter);
        Assert.True(InterstitialView.IsShowing);
        Assert.Equal(0, clicked);

        Assert.True(host.RunUntil(() => InterstitialView.CanClose));
        // One further step after CanClose gives the navigation a frame in which to put the focus
        // on the new button.
        host.Host.Step();
        Assert.Equal("Interstitial Close", KeyboardNavigation.Current.Focused?.Name);
        keys.Tap(Key.Escape);
        Assert.True(host.RunUntil(() => hidden == 1));
        Assert.Equal(0, clicked);
        Assert.False(InterstitialView.IsShowing);
        Assert.False(KeyboardNavigation.IsModalOpen);
    }

    /// <summary>
    /// Each row is built so that one defect decides the outcome. The first five keep a heading and
    /// a link, and bring in a script, an event handler, a javascript address, 200 nested divs or a
    /// paragraph of 70,000 characters. The blank row has an empty body, and the last uses the
    /// fixture's document, so there the picture bytes have to cause the failure.
    /// </summary>
    public static TheoryData<string, string> BadCreatives() => new()
    {
        { "script", "<html><body><h1>T</h1><script>alert(1)</script><a href=\"https://x.test\">Go</a></body></html>" },
        { "handler", "<html><body><h1 onclick=\"steal()\">T</h1><a href=\"https://x.test\">Go</a></body></html>" },
        { "javascript link", "<html><body><h1>T</h1><a href=\"javascript:alert(1)\">Go</a></body></html>" },
        { "deep", "<html><body>" + string.Concat(Enumerable.Repeat("<div>", 200)) + "<h1>T</h1><a href=\"https://x.test\">Go</a></body></html>" },
        { "huge", "<html><body><h1>T</h1><p>" + new string('x', 70_000) + "</p><a href=\"https://x.test\">Go</a></body></html>" },
        { "blank", "<html><body></body></html>" },
        { "broken picture", Creatives.Document },
    };

    [Theory]
    [MemberData(nameof(BadCreatives))]
    public void ACreativeOutsideTheSubsetFailsToShowInsteadOfShowingBlank(string kind, string document)
    {
        host.Start(targets: _ => false);
        host.Deliver(AdUnit.Interstitial, CrossPromoHost.Entry("1"));
        // Just the broken picture row passes its own bytes; null leaves the content to the
        // fixture, so in the other rows the document makes the difference.
        host.ArriveWithFiles("1", document, kind == "broken picture" ? [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3] : null);
        var ad = (Interstitial)host.Service.GetAd(AdUnit.Interstitial)!;
        int failed = 0, shown = 0;
        ad.ShowFailed += () => failed++;
        ad.Shown += () => shown++;

        ad.Show();

        Assert.True(host.RunUntil(() => failed == 1), kind);
        Assert.Equal(0, shown);
        Assert.False(InterstitialView.IsShowing);
        // The middle of the message depends on the row, so just its start and end are compared.
        Assert.Contains(host.Messages(ConsoleSeverity.Error), e => e.StartsWith($"Web-view interstitial {ad.Identifier}:", StringComparison.Ordinal) && e.EndsWith("; it is not shown.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AdUnit.Interstitial, true)]
    [InlineData(AdUnit.Interstitial, false)]
    [InlineData(AdUnit.Banner, true)]
    [InlineData(AdUnit.Banner, false)]
    public void AVideoCreativePlaysWhereThePictureGoesOrFailsToShow(AdUnit unit, bool playable)
    {
        if (!playable)
        {
            // The decoder is swapped before the ad is delivered and shown, so that the video is
            // opened with the failing one. Playable rows keep the decoder the world already has.
            World.Current.GetSystem<VideoSystem>().Decoder = new UnplayableVideos();
        }

        host.Start(targets: _ => false);
        host.Deliver(unit, CrossPromoHost.Entry("1"));
        host.ArriveWithFiles("1", content: "\0\0\0\u0018ftypmp42 not a picture"u8.ToArray());
        var ad = host.Service.GetAd(unit)!;
        int failed = 0, shown = 0;
        ad.ShowFailed += () => failed++;
        ad.Shown += () => shown++;

        ad.Show();
        Assert.True(host.RunUntil(() => shown + failed > 0));

        bool interstitial = unit == AdUnit.Interstitial;
        if (playable)
        {
            Assert.Equal((1, 0), (shown, failed));
            var picture = FindOnCanvas<Image>(interstitial ? DesktopWebViewInterstitial.CanvasName : DesktopWebViewBanner.CanvasName, interstitial ? "Interstitial Image" : "Banner Image");
            var player = picture.GameObject.GetComponent<VideoPlayer>()!;
            Assert.True(player.IsPrepared && player.IsLooping);
            Assert.Equal(VideoAudioOutputMode.None, player.AudioOutputMode);
            // The picture has to draw the very texture the player renders into; a copy would not
            // follow the video.
            Assert.Same(player.TargetTexture, picture.Sprite!.Texture);
            // Shown says nothing about pixels, so the test keeps stepping until some byte of the
            // texture is non-zero, the sign that a frame has been drawn.
            Assert.True(host.RunUntil(() => player.TargetTexture!.Pixels.IndexOfAnyExcept((byte)0) >= 0));
        }
        else
        {
            Assert.Equal((0, 1), (shown, failed));
            Assert.False(interstitial ? InterstitialView.IsShowing : BannerView.IsShowing);
            // A machine that cannot play the video is no fault of the creative: a warning, not an error.
            Assert.Contains(host.Messages(ConsoleSeverity.Warning), e => e.Contains("the content video cannot play (no decoder here)", StringComparison.Ordinal));
            Assert.Empty(host.Messages(ConsoleSeverity.Error));
        }
    }

    /// <summary>A machine that plays no video at all.</summary>
    private sealed class UnplayableVideos : IVideoDecoder, IVideoStream
    {
        public VideoStreamStatus Status => VideoStreamStatus.Failed;

        public string? Error => "no decoder here";

        public double Length => 0;

        public double FrameRate => 0;

        public int Width => 0;

        public int Height => 0;

        /// <summary>
        /// One object acts as decoder and as stream. It holds no state, so it can hand out itself
        /// for every address, and Dispose may run any number of times.
        /// </summary>
        public IVideoStream Open(string address, VideoOpenRequest request) => this;

        public void RenderFrame(double time, Texture2D target)
        {
        }

        public void Sync(double time, bool playing)
        {
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Looks at and below the canvas for a T whose object has exactly this name. A missing canvas
    /// or object throws here, so call it once the ad is showing.
    /// </summary>
    private static T FindOnCanvas<T>(string canvasName, string objectName)
        where T : Component
    {
        var canvas = GameObject.Find(canvasName)!;
        return canvas.GetComponentsInChildren<T>().First(c => c.GameObject.Name == objectName);
    }
}
