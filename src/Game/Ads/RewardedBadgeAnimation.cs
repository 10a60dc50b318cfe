using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Ads;

/// <summary>
/// The badge's state machine over the button's three flags. Hidden (scale 0) until "Active"; then it
/// pops in and rests either muted while it waits for a video or bright and gently breathing once
/// "Ready"; "Pressed" squeezes it for the press delay. Clearing "Active" hides it from any state.
/// The clips pose the badge's own scale and the colour of its disc (the image on the animator's object).
/// </summary>
public static class RewardedBadgeAnimation
{
    public const string HiddenState = "Hidden";
    public const string AppearState = "Appear";
    public const string WaitingState = "Waiting";
    public const string ReadyState = "Ready";
    public const string PressedState = "Pressed";

    /// <summary>Disc colour while a video is on offer.</summary>
    public static readonly Color ReadyColor = Color.FromBytes(255, 168, 38);

    /// <summary>Disc colour while waiting or offline: the offer is there but cannot be taken yet.</summary>
    public static readonly Color WaitingColor = Color.FromBytes(122, 134, 154);

    private static readonly Color PressedColor = Color.FromBytes(224, 138, 20);

    private static readonly Lazy<AnimatorController> controller = new(Build);

    /// <summary>One controller shared by every badge; each animator keeps its own flags and state.</summary>
    public static AnimatorController Controller => controller.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Rewarded Badge");
        c.AddBool(RewardedADButton.ActiveFlag);
        c.AddBool(RewardedADButton.ReadyFlag);
        c.AddBool(RewardedADButton.PressedFlag);

        var layer = c.BaseLayer;
        var hidden = layer.AddState(HiddenState, new AnimationClip(HiddenState, 0.1f, looping: true, (go, _) => Pose(go, 0f, WaitingColor)));
        var appear = layer.AddState(AppearState, new AnimationClip(AppearState, 0.25f, looping: false, SampleAppear));
        var waiting = layer.AddState(WaitingState, new AnimationClip(WaitingState, 1f, looping: true, (go, _) => Pose(go, 1f, WaitingColor)));
        var ready = layer.AddState(ReadyState, new AnimationClip(ReadyState, 1.2f, looping: true, SampleReady));
        var pressed = layer.AddState(PressedState, new AnimationClip(PressedState, 0.12f, looping: false, SamplePressed));
        layer.DefaultState = hidden;

        layer.AddAnyStateTransition(hidden).WhenFalse(RewardedADButton.ActiveFlag);
        layer.AddAnyStateTransition(pressed).WhenTrue(RewardedADButton.PressedFlag).WhenTrue(RewardedADButton.ActiveFlag);

        hidden.AddTransition(appear).WhenTrue(RewardedADButton.ActiveFlag);
        appear.AddTransition(ready).WithExitTime(1f).WhenTrue(RewardedADButton.ReadyFlag);
        appear.AddTransition(waiting).WithExitTime(1f).WhenFalse(RewardedADButton.ReadyFlag);
        waiting.AddTransition(ready).WhenTrue(RewardedADButton.ReadyFlag);
        ready.AddTransition(waiting).WhenFalse(RewardedADButton.ReadyFlag);
        pressed.AddTransition(ready).WhenFalse(RewardedADButton.PressedFlag).WhenTrue(RewardedADButton.ReadyFlag);
        pressed.AddTransition(waiting).WhenFalse(RewardedADButton.PressedFlag).WhenFalse(RewardedADButton.ReadyFlag);
        return c;
    }

    private static void SampleAppear(GameObject go, float t)
    {
        // Back-out: a little past full size, then settling, so the badge pops rather than grows.
        const float overshoot = 1.70158f;
        float u = t - 1f;
        float scale = 1f + ((overshoot + 1f) * u * u * u) + (overshoot * u * u);
        Pose(go, scale, WaitingColor);
    }

    private static void SampleReady(GameObject go, float t)
    {
        float breath = MathF.Sin(MathF.PI * t);
        Pose(go, 1f + (0.06f * breath * breath), ReadyColor);
    }

    private static void SamplePressed(GameObject go, float t)
    {
        float eased = 1f - ((1f - t) * (1f - t));
        Pose(go, 1f - (0.14f * eased), PressedColor);
    }

    private static void Pose(GameObject go, float scale, Color disc)
    {
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (go.GetComponent<Image>() is { } image)
        {
            image.Color = disc;
        }
    }
}
