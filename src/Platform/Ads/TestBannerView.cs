using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Platform.Ads;

/// <summary>
/// The test banner: a strip 50 points tall along the bottom of the window (a point is a 360 x 640
/// phone screen's unit, so the strip keeps its share of any window) holding the creative's
/// picture, name, line and button with an "Ad" tag. While it shows it covers the bottom of the
/// screen (<see cref="BottomCover"/>), which the game's screens keep clear of; a press on it is a click.
/// </summary>
public sealed class TestBannerView : Behaviour
{
    public const string ObjectName = "Test Ad Banner";
    public const int SortingOrder = 900;
    public const float HeightPoints = 50f;
    public const float StandardWidthPoints = 320f;

    private Canvas canvas = null!;
    private RectTransform strip = null!;
    private RectTransform box = null!;
    private Image picture = null!;
    private Text title = null!;
    private Text tagline = null!;
    private Image action = null!;
    private Text actionLabel = null!;
    private Action<TestAd>? clicked;
    private Vector2 laidOutFor;
    private TestBannerSize size;

    /// <summary>The banner on screen, or the last one shown while hidden.</summary>
    public TestAd? Ad { get; private set; }

    public bool IsVisible { get; private set; }

    /// <summary>The strip's height in pixels for the current window.</summary>
    public static int HeightPixels => (int)MathF.Round(HeightPoints * PointSize);

    /// <summary>Pixels per point: a 360 x 640 point phone screen scaled into the window.</summary>
    public static float PointSize => MathF.Max(0.5f, MathF.Min(Screen.Width / 360f, Screen.Height / 640f));

    /// <summary>The box a player presses, for players' stand-ins (the bot, tests).</summary>
    public Rect ScreenRect => box.ScreenRect;

    internal static TestBannerView Create(TestAdNetwork network)
    {
        var canvas = TestAdUi.Screen(ObjectName, SortingOrder);
        var view = canvas.GameObject.AddComponent<TestBannerView>();
        view.canvas = canvas;
        view.Build();
        canvas.GameObject.SetActive(false);
        return view;
    }

    /// <summary>Shows <paramref name="ad"/> in the strip (replacing the one there); <paramref name="onClick"/> hears presses on it.</summary>
    public void Show(TestAd ad, TestBannerSize bannerSize, Action<TestAd>? onClick)
    {
        ArgumentNullException.ThrowIfNull(ad);
        Ad = ad;
        size = bannerSize;
        clicked = onClick;
        picture.Sprite = Sprite.FromTexture(ad.Picture);
        title.Value = ad.Creative.Title;
        tagline.Value = ad.Creative.Tagline;
        action.Color = ad.Creative.Bottom;
        actionLabel.Value = ad.Creative.Action;
        laidOutFor = default;
        IsVisible = true;
        GameObject.SetActive(true);
        LayOut();
    }

    public void Hide()
    {
        IsVisible = false;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (IsVisible)
        {
            LayOut();
        }
    }

    private void LayOut()
    {
        var screenSize = new Vector2(Screen.Width, Screen.Height);
        if (screenSize == laidOutFor)
        {
            return;
        }

        // One canvas unit is one point.
        laidOutFor = screenSize;
        canvas.ReferenceResolution = screenSize / PointSize;
        float width = size == TestBannerSize.Adaptive ? screenSize.X / PointSize : StandardWidthPoints;
        box.SizeDelta = new Vector2(width - 8f, HeightPoints - 6f);
    }

    private void Build()
    {
        canvas.MatchWidthOrHeight = 0f;
        strip = TestAdUi.Rect("Banner Strip", canvas, new Vector2(0.5f, 0f), new Vector2(0f, HeightPoints), new Vector2(0f, HeightPoints / 2f));
        strip.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        strip.SizeDelta = new Vector2(0f, HeightPoints);
        TestAdUi.Image(strip, new Color(0.12f, 0.1f, 0.16f, 0.94f), takesPresses: true);
        // Presses on the strip are the banner's, never the game's underneath; the game's screens keep clear of it.
        strip.GameObject.AddComponent<Privacy.ModalBlocker>();
        strip.GameObject.AddComponent<BottomCover>().Area = strip;

        box = TestAdUi.Rect("Banner Box", strip, new Vector2(0.5f, 0.5f), new Vector2(StandardWidthPoints - 8f, HeightPoints - 6f));
        var face = TestAdUi.Image(box, TestAdUi.Paper, 10f, takesPresses: true);
        var button = box.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(() =>
        {
            if (Ad is { } ad)
            {
                clicked?.Invoke(ad);
            }
        });

        var thumb = TestAdUi.Rect("Banner Picture", box, new Vector2(0f, 0.5f), new Vector2(36f, 36f), new Vector2(24f, 0f));
        picture = thumb.GameObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        var tag = TestAdUi.Rect("Banner Ad Tag", box, new Vector2(0f, 1f), new Vector2(20f, 11f), new Vector2(12f, -7f));
        TestAdUi.Image(tag, TestAdUi.Tag, 5f);
        TestAdUi.Label(TestAdUi.Stretch("Banner Ad Tag Label", tag), "Ad", 8f, TestAdUi.Ink, bold: true);

        var text = TestAdUi.Stretch("Banner Text", box);
        text.SizeDelta = new Vector2(-140f, -6f);
        text.AnchoredPosition = new Vector2(-10f, 0f);
        title = TestAdUi.Label(TestAdUi.Rect("Banner Title", text, new Vector2(0f, 0.7f), new Vector2(0f, 18f)), string.Empty, 14f, TestAdUi.Ink, bold: true, alignment: Text.TextAnchor.MiddleLeft);
        title.RectTransform.SetAnchors(new Vector2(0f, 0.72f), new Vector2(1f, 0.72f));
        tagline = TestAdUi.Label(TestAdUi.Rect("Banner Tagline", text, new Vector2(0f, 0.3f), new Vector2(0f, 14f)), string.Empty, 10f, TestAdUi.Ink.WithAlpha(0.7f), alignment: Text.TextAnchor.MiddleLeft);
        tagline.RectTransform.SetAnchors(new Vector2(0f, 0.3f), new Vector2(1f, 0.3f));

        var actionRect = TestAdUi.Rect("Banner Action", box, new Vector2(1f, 0.5f), new Vector2(64f, 26f), new Vector2(-40f, 0f));
        action = TestAdUi.Image(actionRect, Color.White, 13f);
        actionLabel = TestAdUi.Label(TestAdUi.Stretch("Banner Action Label", actionRect), string.Empty, 11f, TestAdUi.Ink, bold: true);
    }
}
