using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Keyboard;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Builds the stringing screen: two prompt cards low on the screen, "Tap to string!" once the
/// last bead is in and "Tap to tighten!" once the cord has run through. Each prompt pops in,
/// breathes gently while it waits for the tap, and fades out when the pet takes it away.
/// </summary>
internal static class InGameScreenBuilder
{
    public const string StringPromptText = "Tap to string!";
    public const string TightenPromptText = "Tap to tighten!";
    public const string StringKeyText = "Space to string!";
    public const string TightenKeyText = "Space to tighten!";

    private const float PopInSeconds = 0.3f;
    private const float FadeOutSeconds = 0.2f;
    private const float BreathSeconds = 1.2f;

    private static readonly Color stringColor = new(1f, 0.62f, 0.25f);
    private static readonly Color tightenColor = new(0.24f, 0.66f, 0.72f);
    private static readonly Color shadowColor = new(0.2f, 0.1f, 0.05f, 0.25f);

    public static InGameUIControl Build(int sortingOrder)
    {
        var canvas = UiBuilder.Canvas("In Game Canvas", sortingOrder);
        var screen = canvas.GameObject.AddComponent<InGameUIControl>();
        screen.anim = canvas.GameObject.AddComponent<Animator>();

        var stringPrompt = Prompt("String Prompt", canvas, StringPromptText, StringKeyText, stringColor);
        var tightenPrompt = Prompt("Tighten Prompt", canvas, TightenPromptText, TightenKeyText, tightenColor);

        var controller = new AnimatorController("In Game Screen");
        controller.AddBool(InGameUIControl.ActiveParameter);
        controller.AddBool(InGameUIControl.StringActiveParameter);
        controller.AddBool(InGameUIControl.TightenActiveParameter);
        controller.BaseLayer.AddState("Shown");
        PromptLayer(controller.AddLayer("String"), InGameUIControl.StringActiveParameter, stringPrompt);
        PromptLayer(controller.AddLayer("Tighten"), InGameUIControl.TightenActiveParameter, tightenPrompt);
        screen.anim.Controller = controller;

        // The bins' key caps sit over the tutorial hand, which points at the first bin just where
        // its cap is: a keyboard player sees the hand press the key.
        var keys = UiBuilder.Canvas("Bin Keys Canvas", TutorialScreenBuilder.SortingOrder + 1);
        var hints = keys.GameObject.AddComponent<BinKeyHints>();
        hints.caps = new RectTransform[PlayKeys.DigitCount];
        for (int i = 0; i < hints.caps.Length; i++)
        {
            hints.caps[i] = KeyCapBuilder.Cap(keys.RectTransform, $"Bin Key {i + 1}", PlayKeys.LabelFor(i), new Vector2(0.5f, 0.5f), new Vector2(72f, 72f), Vector2.Zero, 44f);
            hints.caps[i].GameObject.SetActive(false);
        }

        return screen;
    }

    /// <summary>A rounded card with a soft drop shadow and a bold white label (naming the key while the keyboard is in use); starts hidden.</summary>
    private static CanvasGroup Prompt(string name, Canvas canvas, string label, string keyLabel, Color color)
    {
        var rect = UiBuilder.Rect(name, canvas, new Vector2(0.5f, 0.16f), new Vector2(700f, 170f));
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        UiBuilder.Image(UiBuilder.Rect("Shadow", rect, new Vector2(0.5f, 0.5f), new Vector2(700f, 170f), new Vector2(0f, -10f)), shadowColor, cornerRadius: 85f);
        var card = UiBuilder.Rect("Card", rect, new Vector2(0.5f, 0.5f), new Vector2(700f, 170f));
        UiBuilder.Image(card, color, cornerRadius: 85f);
        var text = UiBuilder.Label(UiBuilder.Stretch("Label", card), label, 76f, Color.White, bold: true);
        text.Alignment = Text.TextAnchor.MiddleCenter;
        var words = text.GameObject.AddComponent<KeyboardText>();
        words.text = text;
        words.pointerText = label;
        words.keyboardText = keyLabel;
        return group;
    }

    /// <summary>Off until <paramref name="parameter"/> is set; pops in, breathes, fades out when it clears.</summary>
    private static void PromptLayer(AnimatorControllerLayer layer, string parameter, CanvasGroup prompt)
    {
        var transform = prompt.Transform;
        var off = layer.AddState("Off", new AnimationClip("Off", 0.1f, looping: true, (_, _) => prompt.Alpha = 0f));
        var popIn = layer.AddState("Pop In", new AnimationClip("Pop In", PopInSeconds, sampler: (_, t) =>
        {
            prompt.Alpha = Easing.Evaluate(Ease.OutQuad, t);
            transform.LocalScale = new Vector3(0.6f + (0.4f * Easing.Evaluate(Ease.OutBack, t)));
        }));
        var waiting = layer.AddState("Waiting", new AnimationClip("Waiting", BreathSeconds, looping: true, (_, t) =>
        {
            prompt.Alpha = 1f;
            transform.LocalScale = new Vector3(1f + (0.05f * (0.5f - (0.5f * MathF.Cos(2f * MathF.PI * t)))));
        }));
        var fadeOut = layer.AddState("Fade Out", new AnimationClip("Fade Out", FadeOutSeconds, sampler: (_, t) =>
        {
            prompt.Alpha = 1f - t;
            transform.LocalScale = new Vector3(1f + (0.1f * t));
        }));
        layer.DefaultState = off;
        off.AddTransition(popIn).WhenTrue(parameter);
        popIn.AddTransition(waiting).WithExitTime(1f);
        popIn.AddTransition(fadeOut).WhenFalse(parameter);
        waiting.AddTransition(fadeOut).WhenFalse(parameter);
        fadeOut.AddTransition(off).WithExitTime(1f);
        fadeOut.AddTransition(popIn).WhenTrue(parameter);
    }
}
