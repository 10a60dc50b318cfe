using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Scenes;

/// <summary>Animator controllers of the payout panel and its triple-collect button, written as code.</summary>
internal static class PayoutAnimations
{
    private const float EnterSeconds = 0.45f;

    /// <summary>
    /// The card pops in when "Active" is set and, once it has fully appeared, reads the piece's
    /// rating (<see cref="AccuracyControl.OnAccuracyEnter"/>); "Jiggle" gives it a springy wobble.
    /// </summary>
    public static AnimatorController Panel()
    {
        var controller = new AnimatorController("Payout Panel");
        controller.AddBool("Active");
        controller.AddTrigger("Jiggle");
        var layer = controller.BaseLayer;
        var hidden = layer.AddState("Hidden", new AnimationClip("hidden", 0.1f, looping: true, static (go, _) => SetScale(go, 0f)));
        var enter = layer.AddState("Enter", new AnimationClip("enter", EnterSeconds, looping: false, static (go, t) => SetScale(go, Easing.Evaluate(Ease.OutBack, t)))
            .AddEventAtNormalizedTime(1f, nameof(AccuracyControl.OnAccuracyEnter)));
        var shown = layer.AddState("Shown", new AnimationClip("shown", 1f, looping: true, static (go, _) => SetScale(go, 1f)));
        var jiggle = layer.AddState("Jiggle", new AnimationClip("jiggle", 0.4f, looping: false, static (go, t) => SetScale(go, 1f + (0.09f * MathF.Sin(t * MathF.PI * 3f) * (1f - t)))));

        hidden.AddTransition(enter).WhenTrue("Active");
        enter.AddTransition(shown).WithExitTime(1f);
        shown.AddTransition(jiggle).WhenTriggered("Jiggle");
        var again = jiggle.AddTransition(jiggle).WhenTriggered("Jiggle");
        again.CanTransitionToSelf = true;
        jiggle.AddTransition(shown).WithExitTime(1f);
        layer.AddAnyStateTransition(hidden).WhenFalse("Active");
        return controller;
    }

    /// <summary>
    /// The triple-collect button: it pops in while "Active" (the button is offered), breathes to draw
    /// the eye while "Ready" (a video can play), and dips while "Pressed".
    /// </summary>
    public static AnimatorController RewardedButton()
    {
        var controller = new AnimatorController("Rewarded Button");
        controller.AddBool("Active");
        controller.AddBool("Ready");
        controller.AddBool("Pressed");
        var layer = controller.BaseLayer;
        var hidden = layer.AddState("Hidden", new AnimationClip("hidden", 0.1f, looping: true, static (go, _) => SetScale(go, 0f)));
        var appear = layer.AddState("Appear", new AnimationClip("appear", 0.35f, looping: false, static (go, t) => SetScale(go, Easing.Evaluate(Ease.OutBack, t))));
        var idle = layer.AddState("Idle", new AnimationClip("idle", 0.6f, looping: true, static (go, _) => SetScale(go, 1f)));
        var ready = layer.AddState("Ready", new AnimationClip("ready", 1.2f, looping: true, static (go, t) => SetScale(go, 1f + (0.04f * MathF.Sin(t * MathF.PI * 2f)))));
        var pressed = layer.AddState("Pressed", new AnimationClip("pressed", 0.2f, looping: true, static (go, _) => SetScale(go, 0.9f)));

        hidden.AddTransition(appear).WhenTrue("Active");
        appear.AddTransition(ready).WithExitTime(1f).WhenTrue("Ready");
        appear.AddTransition(idle).WithExitTime(1f).WhenFalse("Ready");
        idle.AddTransition(ready).WhenTrue("Ready");
        ready.AddTransition(idle).WhenFalse("Ready");
        ready.AddTransition(pressed).WhenTrue("Pressed");
        idle.AddTransition(pressed).WhenTrue("Pressed");
        pressed.AddTransition(ready).WhenFalse("Pressed");
        layer.AddAnyStateTransition(hidden).WhenFalse("Active");
        return controller;
    }

    private static void SetScale(GameObject go, float scale) => go.Transform.LocalScale = new Vector3(scale, scale, 1f);
}
