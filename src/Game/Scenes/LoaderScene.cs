using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;
using BeadBench.Game.Settings;
using BeadBench.Platform.Privacy;
using BeadBench.Sdk;

namespace BeadBench.Game.Scenes;

/// <summary>The start-up scene: the scene load manager and the loading screen with its bar.</summary>
internal static class LoaderScene
{
    private static readonly Color backgroundColor = new(0.99f, 0.86f, 0.78f);
    private static readonly Color trackColor = new(1f, 1f, 1f, 0.65f);
    private static readonly Color fillColor = new(0.93f, 0.42f, 0.45f);
    private static readonly Color inkColor = new(0.35f, 0.22f, 0.2f);

    // The first pet's colours, then a few friends: the string over the title.
    private static readonly Color[] beadColors =
    [
        new(0.95f, 0.57f, 0.24f), new(1f, 0.95f, 0.84f), new(0.96f, 0.63f, 0.71f), new(0.56f, 0.36f, 0.91f),
        new(0.36f, 0.74f, 0.47f), new(0.96f, 0.88f, 0.37f), new(0.37f, 0.67f, 0.93f),
    ];

    private static readonly Color shineColor = new(1f, 1f, 1f, 0.55f);
    private static readonly Color holeColor = new(0.35f, 0.22f, 0.2f, 0.35f);

    private const int BeadCount = 11;
    private const float BeadSize = 80f;
    private const float BeadSpacing = 74f;

    /// <summary>How far the string's middle hangs below its ends.</summary>
    private const float Sag = 70f;

    public const string ADManagerName = "AD Manager";

    /// <summary>The run-wide object that freezes the game behind privacy screens and holds the framework's start-up service.</summary>
    public const string FrameworkObjectName = "Framework Services";

    public static void Build(Scene scene)
    {
        // The run-wide service objects are templates in the manager's list; it creates them once
        // per run, and each keeps itself across scene loads. The ad manager starts the ad SDK.
        var framework = GameObject.CreateTemplate(FrameworkObjectName);
        framework.AddComponent<PrivacyScreenPause>();
        framework.AddComponent<CoreServicesHandler>();
        var adManager = GameObject.CreateTemplate(ADManagerName);
        adManager.AddComponent<ADManager>();
        var sdkIntegration = GameObject.CreateTemplate(SDKIntegration.ObjectName);
        sdkIntegration.AddComponent<SDKIntegration>();
        var loader = new GameObject("Scene Load Manager").AddComponent<SceneLoadManager>();
        loader.singleLoadSceneObjects = [framework, sdkIntegration, adManager];

        var canvas = UiBuilder.Canvas("Loading Screen", sortingOrder: 100);
        UiBuilder.Image(UiBuilder.Stretch("Background", canvas), backgroundColor);
        BuildBeadString(canvas);
        UiBuilder.Label(UiBuilder.Rect("Title", canvas, new Vector2(0.5f, 0.62f), new Vector2(900f, 200f)), "BeadBench", 120f, inkColor, bold: true);
        UiBuilder.Label(UiBuilder.Rect("Tagline", canvas, new Vector2(0.5f, 0.62f), new Vector2(900f, 80f), new Vector2(0f, -120f)), "string it, tighten it, make their day", 48f, inkColor);

        var barRect = UiBuilder.Rect("Loading Bar", canvas, new Vector2(0.5f, 0.3f), new Vector2(760f, 56f));
        UiBuilder.Image(barRect, trackColor, cornerRadius: 28f);
        var bar = barRect.GameObject.AddComponent<Slider>();
        var fill = UiBuilder.Stretch("Fill", barRect);
        UiBuilder.Image(fill, fillColor, cornerRadius: 28f);
        bar.FillRect = fill;

        var label = UiBuilder.Label(UiBuilder.Rect("Loading Text", canvas, new Vector2(0.5f, 0.3f), new Vector2(760f, 90f), new Vector2(0f, -90f)), string.Empty, 56f, inkColor);

        var screen = canvas.GameObject.AddComponent<LoadScreenControl>();
        screen.fillBarImage = bar;
        screen.loadingText = label;

        // The bar holds still while the privacy notice is up.
        screen.GDPR = PrivacyPopup.PopupObject;
    }

    /// <summary>A sagging string of round beads, each with a shine and its hole, over the title.</summary>
    private static void BuildBeadString(Canvas canvas)
    {
        var root = UiBuilder.Rect("Bead String", canvas, new Vector2(0.5f, 0.76f), new Vector2(BeadCount * BeadSpacing, 240f));
        var beads = new RectTransform[BeadCount];
        float half = (BeadCount - 1) / 2f;
        for (int i = 0; i < BeadCount; i++)
        {
            float u = (i - half) / half;
            var bead = UiBuilder.Rect("Bead " + i, root, new Vector2(0.5f, 0.5f), new Vector2(BeadSize, BeadSize), new Vector2((i - half) * BeadSpacing, Sag * ((u * u) - 1f)));
            UiBuilder.Image(bead, beadColors[i % beadColors.Length], cornerRadius: BeadSize / 2f);
            UiBuilder.Image(UiBuilder.Rect("Hole", bead, new Vector2(0.5f, 0.5f), new Vector2(20f, 20f)), holeColor, cornerRadius: 10f);
            UiBuilder.Image(UiBuilder.Rect("Shine", bead, new Vector2(0.3f, 0.72f), new Vector2(24f, 16f)), shineColor, cornerRadius: 8f);
            beads[i] = bead;
        }

        root.GameObject.AddComponent<LoadingBeadString>().beads = beads;
    }
}
