using System.Globalization;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Platform.Privacy;

namespace BeadBench.Platform.Ads;

/// <summary>
/// A full-window test ad over the game, as a phone shows an ad in its own window: a "Test ad" tag,
/// the creative (its picture, or its video played through the engine's video player), its name,
/// line and button, a countdown and a close button. While it is up it holds the pointer, so the
/// game underneath reads no presses.
/// <para>
/// An interstitial can be closed once its countdown has run. A rewarded video earns its reward
/// when it has run to its end (a video creative: its own length); closing it before that asks once
/// whether to give the reward up, and closing it again, or confirming, ends it without one. A
/// scripted play failure, or a video file that cannot be played, ends it part-way.
/// </para>
/// </summary>
public sealed class TestFullscreenAdView : Behaviour
{
    public const string ObjectName = "Test Ad Fullscreen";
    public const int SortingOrder = 1000;

    public const string CloseButtonName = "Test Ad Close";
    public const string ActionButtonName = "Test Ad Action";
    public const string KeepWatchingButtonName = "Test Ad Keep Watching";
    public const string GiveUpButtonName = "Test Ad Give Up";

    /// <summary>The test-ad clips are portrait, made for a phone held upright.</summary>
    private const int VideoWidth = 540;
    private const int VideoHeight = 960;

    private readonly List<Button> buttons = new(4);
    private TestAdNetwork network = null!;
    private TestAd ad = null!;
    private ITestAdViewListener listener = null!;
    private TestAdFormatSettings settings = null!;
    private Canvas canvas = null!;
    private Text countdownText = null!;
    private Image countdownRing = null!;
    private RectTransform countdown = null!;
    private Button closeButton = null!;
    private RectTransform? progressFill;
    private RectTransform confirmCard = null!;
    private RectTransform? picture;
    private Text noticeText = null!;
    private Text? rewardText;
    private VideoPlayer? video;
    private float? failAt;
    private double elapsed;
    private int shownSeconds = -1;
    private bool askedOnce;
    private bool confirming;
    private bool finished;
    private bool ended;
    private float noticeSeconds;

    /// <summary>The ad's buttons in the order a keyboard would visit them: close, the ad's own button, then the question's two.</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    public TestAd Ad => ad;

    public string Placement { get; private set; } = string.Empty;

    /// <summary>Real seconds the ad has been running (not counting a paused question).</summary>
    public double Elapsed => elapsed;

    /// <summary>Seconds until a rewarded video earns its reward or an interstitial may be closed; 0 once that is so.</summary>
    public double Remaining => Math.Max(0, Duration - elapsed);

    public bool CanClose => ad.Format == TestAdFormat.Rewarded || finished;

    /// <summary>The "give up the reward?" question is on screen.</summary>
    public bool IsAsking => confirming;

    public bool RewardEarned => ad.Format == TestAdFormat.Rewarded && finished;

    private double Duration => video is { IsPrepared: true, Length: > 0 } ? video.Length : settings.Seconds;

    internal static TestFullscreenAdView Create(TestAdNetwork network, TestAd ad, string placement, TestAdFormatSettings settings, float? failAt, ITestAdViewListener listener)
    {
        var canvas = TestAdUi.Screen(ObjectName, SortingOrder);
        canvas.GameObject.AddComponent<FitCanvas>();
        var view = canvas.GameObject.AddComponent<TestFullscreenAdView>();
        view.network = network;
        view.ad = ad;
        view.Placement = placement ?? string.Empty;
        view.listener = listener;
        view.settings = settings;
        view.failAt = failAt;
        view.canvas = canvas;
        view.Build();
        EventSystem.Current.CapturePointer(canvas);

        // On the keyboard Esc is the close button (once it shows), and the focus starts there rather
        // than on the ad's own button, where Enter would be a click on the ad.
        var scope = canvas.GameObject.AddComponent<FocusScope>();
        scope.CancelButton = view.closeButton;
        scope.FirstFocus = view.closeButton;
        EngineConsole.Info($"Test ad network: {TestAdSettings.FormatName(ad.Format)} '{ad.Creative.Title}' from {ad.NetworkName} on screen for {(view.Placement.Length > 0 ? view.Placement : "no placement")} at frame {Time.FrameCount}.");
        listener.OnShown(ad);
        return view;
    }

    /// <summary>The close button: closes, or (a rewarded video before its end, the first time) asks first.</summary>
    public void PressClose()
    {
        if (ended)
        {
            return;
        }

        if (!CanClose)
        {
            return;
        }

        if (ad.Format == TestAdFormat.Rewarded && !finished && !askedOnce)
        {
            askedOnce = true;
            SetAsking(true);
            return;
        }

        Close();
    }

    /// <summary>The desktop's back key: the same as the close button, once it may be used; on the question it keeps watching.</summary>
    public void Back()
    {
        if (confirming)
        {
            SetAsking(false);
        }
        else
        {
            PressClose();
        }
    }

    protected override void Update()
    {
        if (ended)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        if (noticeSeconds > 0f)
        {
            noticeSeconds -= dt;
            noticeText.GameObject.SetActive(noticeSeconds > 0f);
        }

        if (confirming || finished)
        {
            return;
        }

        if (video is not null)
        {
            // The video's own clock; nothing counts until its first frame is ready.
            if (!video.IsPrepared)
            {
                return;
            }

            elapsed = video.Time;
        }
        else
        {
            elapsed += dt;
        }

        if (picture is not null)
        {
            // A still creative drifts slowly closer, so it reads as the moving ad it stands for.
            float zoom = 1f + (0.05f * (float)Math.Clamp(elapsed / Math.Max(0.001, Duration), 0.0, 1.0));
            picture.Transform.LocalScale = new Vector3(zoom, zoom, 1f);
        }

        if (failAt is { } fail && elapsed >= fail * Duration)
        {
            EndWithPlayFailure("the video stopped playing (scripted play failure)");
            return;
        }

        if (elapsed >= Duration)
        {
            Finish();
            return;
        }

        ShowCountdown();
    }

    protected override void OnDestroy()
    {
        network?.OnFullscreenClosed(this);
        if (!ended && ad is not null)
        {
            // Torn down from outside (the run ended): nobody closed it, so nothing is reported.
            ended = true;
        }
    }

    private void Build()
    {
        var art = TestAdUi.Stretch("Backdrop", canvas);
        TestAdUi.Image(art, Color.Lerp(ad.Creative.Top, Color.Black, 0.55f), takesPresses: true);
        bool video = ad.Format != TestAdFormat.Banner && ad.Creative.Video is not null;
        if (video)
        {
            // A video fills the window as it was made, and a press on it is a press on the ad.
            StartVideo(ad.Creative.Video!);
        }
        else
        {
            BuildPicture();
        }

        var tag = TestAdUi.Rect("Test Ad Tag", canvas, new Vector2(0f, 1f), new Vector2(230f, 76f), new Vector2(160f, -90f));
        TestAdUi.Image(tag, TestAdUi.Tag, 38f);
        TestAdUi.Label(TestAdUi.Stretch("Test Ad Tag Label", tag), "Test ad", 40f, TestAdUi.Ink, bold: true);
        var network = TestAdUi.Rect("Network", canvas, new Vector2(0f, 1f), new Vector2(600f, 50f), new Vector2(345f, -160f));
        TestAdUi.Label(network, "via " + ad.NetworkName, 32f, Color.White.WithAlpha(0.8f), alignment: Text.TextAnchor.MiddleLeft);

        countdown = TestAdUi.Rect("Countdown", canvas, new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-250f, -90f));
        TestAdUi.Image(countdown, TestAdUi.Shade, 60f);
        countdownRing = TestAdUi.Image(TestAdUi.Stretch("Countdown Ring", countdown, inset: 8f), Color.White.WithAlpha(0.9f), 52f);
        countdownRing.Type = Image.ImageType.Filled;
        countdownRing.FillOrigin = Image.Origin360.Top;
        TestAdUi.Image(TestAdUi.Stretch("Countdown Face", countdown, inset: 18f), Color.Lerp(ad.Creative.Top, Color.Black, 0.5f), 42f);
        countdownText = TestAdUi.Label(TestAdUi.Stretch("Countdown Label", countdown), string.Empty, 48f, Color.White, bold: true);

        var close = TestAdUi.Rect(CloseButtonName, canvas, new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-100f, -90f));
        closeButton = TestAdUi.Pill(close, "\u00d7", TestAdUi.Shade, Color.White, 72f, PressClose);
        buttons.Add(closeButton);

        if (!video)
        {
            var action = TestAdUi.Rect(ActionButtonName, canvas, new Vector2(0.5f, 0.14f), new Vector2(700f, 170f));
            buttons.Add(TestAdUi.Pill(action, ad.Creative.Action, ad.Creative.Bottom, TestAdUi.Ink, 68f, PressAction));
        }

        var notice = TestAdUi.Rect("Test Ad Notice", canvas, new Vector2(0.5f, video ? 0.04f : 0.22f), new Vector2(900f, 70f));
        TestAdUi.Image(notice, TestAdUi.Shade, 35f);
        noticeText = TestAdUi.Label(notice, "Test ad: nothing is installed", 36f, Color.White.WithAlpha(0.9f));
        notice.GameObject.SetActive(false);

        if (ad.Format == TestAdFormat.Rewarded)
        {
            // In the top bar between the label and the countdown, clear of a video's own titles.
            var reward = TestAdUi.Rect("Reward Note", canvas, new Vector2(0.5f, 1f), new Vector2(420f, 76f), new Vector2(0f, -90f));
            TestAdUi.Image(reward, TestAdUi.Shade, 38f);
            rewardText = TestAdUi.Label(TestAdUi.Stretch("Reward Note Label", reward), string.Empty, 38f, Color.White, bold: true);
            var track = TestAdUi.Rect("Progress", canvas, new Vector2(0.5f, 0f), new Vector2(1080f, 14f), new Vector2(0f, 7f));
            track.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
            track.SizeDelta = new Vector2(0f, 14f);
            TestAdUi.Image(track, Color.White.WithAlpha(0.2f));
            progressFill = TestAdUi.Rect("Progress Fill", track, new Vector2(0f, 0.5f), new Vector2(0f, 14f));
            progressFill.Pivot = new Vector2(0f, 0.5f);
            TestAdUi.Image(progressFill, TestAdUi.Tag);
        }

        BuildQuestion();
        ShowCountdown();
    }

    /// <summary>A picture creative: a framed square poster with the game's name and line under it.</summary>
    private void BuildPicture()
    {
        var glow = TestAdUi.Rect("Glow", canvas, new Vector2(0.5f, 0.6f), new Vector2(1500f, 1500f));
        TestAdUi.Image(glow, ad.Creative.Bottom.WithAlpha(0.18f), 750f);
        var frame = TestAdUi.Rect("Creative Frame", canvas, new Vector2(0.5f, 0.6f), new Vector2(900f, 900f));
        TestAdUi.Image(frame, Color.White.WithAlpha(0.16f), 56f);
        picture = TestAdUi.Stretch("Creative Picture", frame, inset: 24f);
        var image = picture.GameObject.AddComponent<Image>();
        image.Sprite = Sprite.FromTexture(ad.Picture);
        image.PreserveAspect = true;
        var title = TestAdUi.Rect("Title", canvas, new Vector2(0.5f, 0.3f), new Vector2(980f, 110f), new Vector2(0f, 30f));
        TestAdUi.Label(title, ad.Creative.Title, 88f, Color.White, bold: true);
        var tagline = TestAdUi.Rect("Tagline", canvas, new Vector2(0.5f, 0.3f), new Vector2(980f, 80f), new Vector2(0f, -60f));
        TestAdUi.Label(tagline, ad.Creative.Tagline, 44f, Color.White.WithAlpha(0.85f));
    }

    private void BuildQuestion()
    {
        confirmCard = TestAdUi.Stretch("Give Up Question", canvas);
        TestAdUi.Image(confirmCard, new Color(0f, 0f, 0f, 0.55f), takesPresses: true);
        var card = TestAdUi.Rect("Question Card", confirmCard, new Vector2(0.5f, 0.5f), new Vector2(860f, 560f));
        TestAdUi.Image(card, TestAdUi.Paper, 56f);
        TestAdUi.Label(TestAdUi.Rect("Question Title", card, new Vector2(0.5f, 1f), new Vector2(760f, 90f), new Vector2(0f, -100f)), "Close the video?", 64f, TestAdUi.Ink, bold: true);
        TestAdUi.Label(TestAdUi.Rect("Question Body", card, new Vector2(0.5f, 1f), new Vector2(760f, 70f), new Vector2(0f, -190f)), "You will not get the reward.", 44f, TestAdUi.Ink.WithAlpha(0.75f));
        var keep = TestAdUi.Rect(KeepWatchingButtonName, card, new Vector2(0.5f, 0f), new Vector2(700f, 130f), new Vector2(0f, 230f));
        var keepWatching = TestAdUi.Pill(keep, "Keep watching", TestAdUi.Earned, Color.White, 54f, () => SetAsking(false));
        buttons.Add(keepWatching);
        var giveUp = TestAdUi.Rect(GiveUpButtonName, card, new Vector2(0.5f, 0f), new Vector2(700f, 110f), new Vector2(0f, 90f));
        buttons.Add(TestAdUi.Pill(giveUp, "Close video", new Color(0.9f, 0.88f, 0.86f), TestAdUi.Ink, 46f, Close));

        // The question keeps the keyboard while it is up; Esc there means keep watching.
        var scope = confirmCard.GameObject.AddComponent<FocusScope>();
        scope.CancelButton = keepWatching;
        scope.FirstFocus = keepWatching;
        confirmCard.GameObject.SetActive(false);
    }

    private void StartVideo(string file)
    {
        if (!network.TryResolve(file, out var path, out var error))
        {
            // Reported once the view is up, so the SDK hears it as a failure to play.
            StartSequence(FailNextFrame($"creative '{ad.Creative.Id}': {error}"));
            return;
        }

        var target = new RenderTexture(VideoWidth, VideoHeight) { Name = "Test ad video" };
        var screen = TestAdUi.Stretch("Creative Video", canvas);
        var image = screen.GameObject.AddComponent<Image>();
        image.Sprite = Sprite.FromTexture(target);
        image.PreserveAspect = true;
        image.RaycastTarget = true;
        var press = screen.GameObject.AddComponent<Button>();
        press.TargetGraphic = image;
        press.OnClick.AddListener(PressAction);
        buttons.Add(press);
        video = GameObject.AddComponent<VideoPlayer>();
        video.IsLooping = false;
        video.AudioOutputMode = VideoAudioOutputMode.Direct;
        video.TargetTexture = target;
        video.ErrorReceived += (_, message) => EndWithPlayFailure($"creative '{ad.Creative.Id}' video '{file}' cannot be played ({message})");
        video.LoopPointReached += _ =>
        {
            elapsed = Duration;
            Finish();
        };
        video.Url = path;
    }

    private System.Collections.IEnumerator FailNextFrame(string error)
    {
        yield return null;
        EndWithPlayFailure(error);
    }

    private void PressAction()
    {
        if (ended || confirming)
        {
            return;
        }

        noticeSeconds = 2f;
        noticeText.GameObject.SetActive(true);
        listener.OnClicked(ad);
    }

    private void SetAsking(bool asking)
    {
        confirming = asking;
        confirmCard.GameObject.SetActive(asking);
        if (video is { IsPlaying: true } && asking)
        {
            video.Pause();
        }
        else if (video is not null && !asking && !finished)
        {
            video.Play();
        }
    }

    private void Finish()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        elapsed = Math.Max(elapsed, Duration);
        shownSeconds = -1;
        ShowCountdown();
        if (ad.Format == TestAdFormat.Rewarded)
        {
            listener.OnRewarded(ad);
        }
    }

    private void ShowCountdown()
    {
        double duration = Math.Max(0.001, Duration);
        countdownRing.FillAmount = (float)Math.Clamp(1.0 - (elapsed / duration), 0.0, 1.0);
        int seconds = (int)Math.Ceiling(Remaining);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdownText.Value = seconds.ToString(CultureInfo.InvariantCulture);
            if (rewardText is not null)
            {
                rewardText.Value = finished ? "Reward earned!" : string.Create(CultureInfo.InvariantCulture, $"Reward in {seconds} s");
            }
        }

        if (progressFill is not null)
        {
            progressFill.SizeDelta = new Vector2((float)(1080.0 * Math.Clamp(elapsed / duration, 0.0, 1.0)), 14f);
        }

        // The countdown shows until the ad has run; an interstitial's close button comes up then.
        bool closable = CanClose;
        if (closeButton.GameObject.ActiveSelf != closable)
        {
            closeButton.GameObject.SetActive(closable);
        }

        bool counting = !finished;
        if (countdown.GameObject.ActiveSelf != counting)
        {
            countdown.GameObject.SetActive(counting);
        }
    }

    private void Close()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        EngineConsole.Info($"Test ad network: {TestAdSettings.FormatName(ad.Format)} '{ad.Creative.Title}' closed after {elapsed.ToString("0.0", CultureInfo.InvariantCulture)} s" + (ad.Format == TestAdFormat.Rewarded ? (finished ? " with its reward." : " without its reward.") : "."));
        TearDown();
        listener.OnClosed(ad);
    }

    private void EndWithPlayFailure(string error)
    {
        if (ended)
        {
            return;
        }

        ended = true;
        EngineConsole.Warning($"Test ad network: {TestAdSettings.FormatName(ad.Format)} '{ad.Creative.Id}' failed to play: {error}.");
        TearDown();
        listener.OnPlayFailed(ad, error);
    }

    private void TearDown()
    {
        video?.Stop();
        EventSystem.Current.ReleasePointer(canvas);
        GameObject.SetActive(false);
        network.OnFullscreenClosed(this);
        Destroy(GameObject);
    }
}
