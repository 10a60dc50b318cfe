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

    private const float PreGameEnterSeconds = 0.5f;
    private const float PlayBreathSeconds = 1.4f;

    public static void Build(Scene scene)
    {
        new GameObject("Currency Manager").AddComponent<CurrencyManager>();
        var screens = new GameObject("UI Canvas Manager").AddComponent<UICanvasManager>();
        screens.PreGameUI = BuildPreGameScreen();
        BeadTargetStripBuilder.Build(UiBuilder.Canvas("Bead Target Canvas", sortingOrder: 5));
        screens.InGameUIControl = InGameScreenBuilder.Build(sortingOrder: 6);
        screens.TrayCanvas = TrayRigBuilder.BuildOverlay();
        screens.ConstantCanvasControl = PayoutScreens.BuildCoinOverlay();
        screens.EndGameUI = PayoutScreens.BuildEndGamePanel(screens.ConstantCanvasControl);
        screens.TutorialCanvas = TutorialScreenBuilder.Build();
        HudBuilder.Build();
        SettingsCardBuilder.Build();
        PetPackToastBuilder.Build();
    }

    /// <summary>
    /// The title card with the next pet's silhouette in the lower half and a big play button under
    /// it, leaving the top half to the view of the shop and its customers.
    /// </summary>
    private static PreGameCanvasControl BuildPreGameScreen()
    {
        var canvas = UiBuilder.Canvas("Pre Game Canvas", sortingOrder: 10);
        var screen = canvas.GameObject.AddComponent<PreGameCanvasControl>();

        var card = UiBuilder.Rect("Silhouette Card", canvas, new Vector2(0.5f, 0.44f), new Vector2(620f, 620f));
        UiBuilder.Image(card, cardColor, cornerRadius: 60f);
        UiBuilder.Label(UiBuilder.Rect("Next Title", card, new Vector2(0.5f, 1f), new Vector2(620f, 110f), new Vector2(0f, -72f)), "Next up", 60f, inkColor, bold: true);
        var silhouette = UiBuilder.Image(UiBuilder.Stretch("Silhouette", card, inset: 100f), Color.White);
        silhouette.PreserveAspect = true;
        // Empty until a pet hands over its silhouette.
        silhouette.Enabled = false;
        screen.blackedOutBeadPetImage = silhouette;

        var playRect = UiBuilder.Rect("Play Button", canvas, new Vector2(0.5f, 0.16f), new Vector2(640f, 220f));
        var playImage = UiBuilder.Image(playRect, playColor, cornerRadius: 110f);
        playImage.RaycastTarget = true;
        screen.playButton = playRect.GameObject;
        var play = playRect.GameObject.AddComponent<Button>();
        play.OnClick.AddPersistentListener(screen, nameof(PreGameCanvasControl.OnPlayPressed));
        UiBuilder.Label(UiBuilder.Stretch("Play Label", playRect), "PLAY", 110f, Color.White, bold: true);
        KeyCapBuilder.Hint(playRect, "Enter", new Vector2(1f, 0.5f), new Vector2(136f, 72f), new Vector2(-90f, 0f), 34f);
        // Enter presses PLAY; the game goes on under this screen, so it keeps no keys to itself.
        var scope = canvas.GameObject.AddComponent<FocusScope>();
        scope.Modal = false;
        scope.DefaultButton = play;

        MoreGamesTileBuilder.Build(canvas);

        screen.anim = canvas.GameObject.AddComponent<Animator>();
        screen.anim.Controller = PreGameController(canvas.GameObject.AddComponent<CanvasGroup>(), card.Transform, playRect.Transform);
        return screen;
    }

    /// <summary>
    /// While "Active": the screen fades in, the card pops up and the play button rises into place,
    /// then the button breathes gently to invite a tap. The screen manager hides the whole screen
    /// when it is not wanted, so there is no exit to play.
    /// </summary>
    private static AnimatorController PreGameController(CanvasGroup fade, Transform card, Transform play)
    {
        var controller = new AnimatorController("Pre Game Screen");
        controller.AddBool(PreGameCanvasControl.ActiveParameter);
        var layer = controller.BaseLayer;
        var waiting = layer.AddState("Waiting", new AnimationClip("Waiting", 0.1f, looping: true, (_, _) => fade.Alpha = 0f));
        var enter = layer.AddState("Enter", new AnimationClip("Enter", PreGameEnterSeconds, sampler: (_, t) =>
        {
            fade.Alpha = Easing.Evaluate(Ease.OutQuad, Math.Min(1f, t * 2f));
            card.LocalScale = new Vector3(0.8f + (0.2f * Easing.Evaluate(Ease.OutBack, t)));
            float rise = Easing.Evaluate(Ease.OutBack, Math.Clamp((t - 0.25f) / 0.75f, 0f, 1f));
            play.LocalScale = new Vector3(rise, rise, 1f);
        }));
        var shown = layer.AddState("Shown", new AnimationClip("Shown", PlayBreathSeconds, looping: true, (_, t) =>
        {
            fade.Alpha = 1f;
            card.LocalScale = Vector3.One;
            float breath = 1f + (0.05f * (0.5f - (0.5f * MathF.Cos(2f * MathF.PI * t))));
            play.LocalScale = new Vector3(breath, breath, 1f);
        }));
        layer.DefaultState = waiting;
        waiting.AddTransition(enter).WhenTrue(PreGameCanvasControl.ActiveParameter);
        enter.AddTransition(shown).WithExitTime(1f);
        return controller;
    }
}
