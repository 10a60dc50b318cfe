using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Scenes;

/// <summary>The start-up scene: the scene load manager and the loading screen with its bar.</summary>
internal static class LoaderScene
{
    private static readonly Color backgroundColor = new(0.99f, 0.86f, 0.78f);
    private static readonly Color trackColor = new(1f, 1f, 1f, 0.65f);
    private static readonly Color fillColor = new(0.93f, 0.42f, 0.45f);
    private static readonly Color inkColor = new(0.35f, 0.22f, 0.2f);

    public const string ADManagerName = "AD Manager";

    public static void Build(Scene scene)
    {
        // The run-wide service objects are templates in the manager's list; it creates them once
        // per run, and each keeps itself across scene loads. The ad manager starts the ad SDK.
        var adManager = GameObject.CreateTemplate(ADManagerName);
        adManager.AddComponent<ADManager>();
        var loader = new GameObject("Scene Load Manager").AddComponent<SceneLoadManager>();
        loader.singleLoadSceneObjects = [adManager];

        var canvas = UiBuilder.Canvas("Loading Screen", sortingOrder: 100);
        UiBuilder.Image(UiBuilder.Stretch("Background", canvas), backgroundColor);
        UiBuilder.Label(UiBuilder.Rect("Title", canvas, new Vector2(0.5f, 0.62f), new Vector2(900f, 200f)), "BeadBench", 120f, inkColor, bold: true);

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
    }
}
