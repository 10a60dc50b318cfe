using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Scenes;

/// <summary>The screens scene: the coin balance, the tray overlay and the overlays that follow the game state.</summary>
internal static class UIScene
{
    public const string Name = SceneLoadManager.UISceneName;

    private static readonly Color cardColor = new(1f, 0.97f, 0.93f, 0.85f);
    private static readonly Color playColor = new(0.36f, 0.74f, 0.47f);
    private static readonly Color inkColor = new(0.35f, 0.22f, 0.2f);

    public static void Build(Scene scene)
    {
        new GameObject("Currency Manager").AddComponent<CurrencyManager>();
        BuildPreGameScreen();
        BeadTargetStripBuilder.Build(UiBuilder.Canvas("Bead Target Canvas", sortingOrder: 5));
        InGameScreenBuilder.Build(sortingOrder: 6);
        TrayRigBuilder.BuildOverlay();
        PayoutScreens.BuildEndGamePanel(PayoutScreens.BuildCoinOverlay());
    }

    /// <summary>The title card with the next pet's silhouette and a big play button near the bottom.</summary>
    private static PreGameCanvasControl BuildPreGameScreen()
    {
        var canvas = UiBuilder.Canvas("Pre Game Canvas", sortingOrder: 10);
        var screen = canvas.GameObject.AddComponent<PreGameCanvasControl>();

        var card = UiBuilder.Rect("Silhouette Card", canvas, new Vector2(0.5f, 0.66f), new Vector2(720f, 720f));
        UiBuilder.Image(card, cardColor, cornerRadius: 60f);
        UiBuilder.Label(UiBuilder.Rect("Next Title", card, new Vector2(0.5f, 1f), new Vector2(720f, 120f), new Vector2(0f, -80f)), "Next up", 64f, inkColor, bold: true);
        var silhouette = UiBuilder.Image(UiBuilder.Stretch("Silhouette", card, inset: 110f), Color.White);
        silhouette.PreserveAspect = true;
        // Empty until a pet hands over its silhouette.
        silhouette.Enabled = false;
        screen.blackedOutBeadPetImage = silhouette;

        var playRect = UiBuilder.Rect("Play Button", canvas, new Vector2(0.5f, 0.2f), new Vector2(640f, 220f));
        var playImage = UiBuilder.Image(playRect, playColor, cornerRadius: 110f);
        playImage.RaycastTarget = true;
        var play = playRect.GameObject.AddComponent<Button>();
        play.OnClick.AddPersistentListener(screen, nameof(PreGameCanvasControl.OnPlayPressed));
        UiBuilder.Label(UiBuilder.Stretch("Play Label", playRect), "PLAY", 110f, Color.White, bold: true);
        return screen;
    }
}
