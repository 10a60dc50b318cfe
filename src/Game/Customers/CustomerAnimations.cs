using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// The customers' animation state machine: idle breathing, a walk whose pace follows
/// "Walk Speed", and the reactions (stomping when angry, drooping when sad, two dances). The
/// reaction states are entered from idle and left for the walk, so a served customer still walks
/// off properly. Clips pose the bones through the <see cref="CustomerRig"/>; idle reads
/// "Idle Offset" so customers breathe out of step.
/// </summary>
public static class CustomerAnimations
{
    public const string IdleOffset = "Idle Offset";
    public const string Walking = "Walking";
    public const string WalkSpeed = "Walk Speed";
    public const string Angry = "Angry";
    public const string Sad = "Sad";
    public const string Dance = "Dance";
    public const string DanceTight = "DanceTight";

    /// <summary>A new controller with the parameters and states above; one is shared by a customer template's clones.</summary>
    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("Customer");
        controller.AddFloat(IdleOffset);
        controller.AddBool(Walking);
        controller.AddFloat(WalkSpeed);
        controller.AddBool(Angry);
        controller.AddBool(Sad);
        controller.AddBool(Dance);
        controller.AddBool(DanceTight);

        var layer = controller.BaseLayer;
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 3.2f, looping: true, SampleIdle));
        var walk = layer.AddState("Walk", new AnimationClip("Walk", 0.9f, looping: true, SampleWalk));
        walk.SpeedParameter = WalkSpeed;
        idle.AddTransition(walk).WhenTrue(Walking).WithDuration(0.1f);
        walk.AddTransition(idle).WhenFalse(Walking).WithDuration(0.1f);

        AddReaction(layer, idle, walk, Angry, new AnimationClip("Stomp", 0.55f, looping: true, SampleStomp));
        AddReaction(layer, idle, walk, Sad, new AnimationClip("Droop", 3f, looping: true, SampleDroop));
        AddReaction(layer, idle, walk, Dance, new AnimationClip("Dance", 1.1f, looping: true, SampleDance));
        AddReaction(layer, idle, walk, DanceTight, new AnimationClip("DanceTight", 0.8f, looping: true, SampleDanceTight));
        return controller;
    }

    private static void AddReaction(AnimatorControllerLayer layer, AnimatorState idle, AnimatorState walk, string flag, AnimationClip clip)
    {
        var state = layer.AddState(flag, clip);
        idle.AddTransition(state).WhenTrue(flag).WhenFalse(Walking).WithDuration(0.1f);
        state.AddTransition(walk).WhenTrue(Walking).WithDuration(0.1f);
    }

    private static float Wave(float t, float cycles = 1f, float phase = 0f) => MathF.Sin(MathF.Tau * ((t * cycles) + phase));

    private static bool Begin(GameObject go, out CustomerRig rig)
    {
        rig = go.GetComponent<CustomerRig>()!;
        if (rig is null)
        {
            return false;
        }

        rig.BeginPose();
        return true;
    }

    /// <summary>Breathing: the chest rises and falls, the head nods a little, the arms sway.</summary>
    internal static void SampleIdle(GameObject go, float t)
    {
        if (!Begin(go, out var rig))
        {
            return;
        }

        float offset = go.GetComponent<Animator>()?.GetFloat(IdleOffset) ?? 0f;
        float breath = Wave(t, 1f, offset);
        float sway = Wave(t, 0.5f, offset);
        rig.OffsetHips(new Vector3(0f, 0.008f * breath, 0f));
        rig.Rotate(CustomerBone.Chest, -2f * breath, 0f, 1.2f * sway);
        rig.Rotate(CustomerBone.Head, 2.5f * breath, 4f * sway, -1.5f * sway);
        rig.Rotate(CustomerBone.UpperArmLeft, 2f * breath, 0f, -3f * breath);
        rig.Rotate(CustomerBone.UpperArmRight, 2f * breath, 0f, 3f * breath);
        rig.Rotate(CustomerBone.ForearmLeft, -6f, 0f, 0f);
        rig.Rotate(CustomerBone.ForearmRight, -6f, 0f, 0f);
        rig.CommitPose();
    }

    /// <summary>A walk cycle: legs stride, knees bend on the back swing, arms swing opposite, the body bobs twice a cycle.</summary>
    internal static void SampleWalk(GameObject go, float t)
    {
        if (!Begin(go, out var rig))
        {
            return;
        }

        float stride = Wave(t);
        float bob = MathF.Abs(MathF.Cos(MathF.Tau * t));
        rig.OffsetHips(new Vector3(0f, 0.05f * bob, 0f));
        rig.Rotate(CustomerBone.Hips, 0f, 6f * stride, 0f);
        rig.Rotate(CustomerBone.Chest, -4f, -10f * stride, 0f);
        rig.Rotate(CustomerBone.Head, 3f, 4f * stride, 0f);
        // Negative x swings a hanging limb forward.
        rig.Rotate(CustomerBone.ThighLeft, -30f * stride, 0f, 0f);
        rig.Rotate(CustomerBone.ThighRight, 30f * stride, 0f, 0f);
        rig.Rotate(CustomerBone.ShinLeft, 40f * MathF.Max(0f, Wave(t, 1f, 0.1f)), 0f, 0f);
        rig.Rotate(CustomerBone.ShinRight, 40f * MathF.Max(0f, -Wave(t, 1f, 0.1f)), 0f, 0f);
        rig.Rotate(CustomerBone.UpperArmLeft, 28f * stride, 0f, 0f);
        rig.Rotate(CustomerBone.UpperArmRight, -28f * stride, 0f, 0f);
        rig.Rotate(CustomerBone.ForearmLeft, -20f - (12f * MathF.Max(0f, -stride)), 0f, 0f);
        rig.Rotate(CustomerBone.ForearmRight, -20f - (12f * MathF.Max(0f, stride)), 0f, 0f);
        rig.CommitPose();
    }

    /// <summary>Angry stomping: the legs take turns to lift and stamp, fists up and shaking, the head thrust forward.</summary>
    internal static void SampleStomp(GameObject go, float t)
    {
        if (!Begin(go, out var rig))
        {
            return;
        }

        // First half of the cycle the left leg stamps, second half the right one.
        float left = MathF.Max(0f, MathF.Sin(MathF.Tau * t));
        float right = MathF.Max(0f, -MathF.Sin(MathF.Tau * t));
        float shake = Wave(t, 2f);
        rig.OffsetHips(new Vector3(0f, -0.03f + (0.03f * (left + right)), 0f));
        rig.Rotate(CustomerBone.Chest, 10f, 0f, 4f * (left - right));
        rig.Rotate(CustomerBone.Head, 8f, 10f * shake, 0f);
        rig.Rotate(CustomerBone.ThighLeft, -45f * left, 0f, 0f);
        rig.Rotate(CustomerBone.ShinLeft, 60f * left, 0f, 0f);
        rig.Rotate(CustomerBone.ThighRight, -45f * right, 0f, 0f);
        rig.Rotate(CustomerBone.ShinRight, 60f * right, 0f, 0f);
        rig.Rotate(CustomerBone.UpperArmLeft, -35f + (8f * shake), 0f, -25f);
        rig.Rotate(CustomerBone.UpperArmRight, -35f - (8f * shake), 0f, 25f);
        rig.Rotate(CustomerBone.ForearmLeft, -95f, 0f, 0f);
        rig.Rotate(CustomerBone.ForearmRight, -95f, 0f, 0f);
        rig.CommitPose();
    }

    /// <summary>Sad drooping: head hangs, shoulders slump forward, arms dangle and sway slowly.</summary>
    internal static void SampleDroop(GameObject go, float t)
    {
        if (!Begin(go, out var rig))
        {
            return;
        }

        float sigh = Wave(t);
        float sway = Wave(t, 1f, 0.25f);
        rig.OffsetHips(new Vector3(0f, -0.04f - (0.01f * sigh), 0f));
        rig.Rotate(CustomerBone.Chest, 16f + (3f * sigh), 0f, 2f * sway);
        rig.Rotate(CustomerBone.Head, 24f + (4f * sigh), 8f * sway, 0f);
        rig.Rotate(CustomerBone.UpperArmLeft, -6f + (4f * sway), 0f, 4f);
        rig.Rotate(CustomerBone.UpperArmRight, -6f - (4f * sway), 0f, -4f);
        rig.Rotate(CustomerBone.ThighLeft, -4f, 0f, 0f);
        rig.Rotate(CustomerBone.ThighRight, -4f, 0f, 0f);
        rig.Rotate(CustomerBone.ShinLeft, 8f, 0f, 0f);
        rig.Rotate(CustomerBone.ShinRight, 8f, 0f, 0f);
        rig.CommitPose();
    }

    /// <summary>A happy dance: hips sway side to side on a bounce, both arms up and waving, head bopping.</summary>
    internal static void SampleDance(GameObject go, float t)
    {
        if (!Begin(go, out var rig))
        {
            return;
        }

        float sway = Wave(t);
        float bounce = MathF.Abs(Wave(t));
        rig.OffsetHips(new Vector3(0.06f * sway, 0.1f * bounce, 0f));
        rig.Rotate(CustomerBone.Hips, 0f, 10f * sway, -8f * sway);
        rig.Rotate(CustomerBone.Chest, 0f, 0f, 12f * sway);
        rig.Rotate(CustomerBone.Head, 0f, 0f, -14f * sway);
        rig.Rotate(CustomerBone.UpperArmLeft, 0f, 0f, -150f + (20f * sway));
        rig.Rotate(CustomerBone.UpperArmRight, 0f, 0f, 150f + (20f * sway));
        rig.Rotate(CustomerBone.ForearmLeft, 0f, 0f, -25f * (1f + sway));
        rig.Rotate(CustomerBone.ForearmRight, 0f, 0f, 25f * (1f - sway));
        rig.Rotate(CustomerBone.ThighLeft, -15f * MathF.Max(0f, sway), 0f, -6f);
        rig.Rotate(CustomerBone.ThighRight, -15f * MathF.Max(0f, -sway), 0f, 6f);
        rig.Rotate(CustomerBone.ShinLeft, 25f * MathF.Max(0f, sway), 0f, 0f);
        rig.Rotate(CustomerBone.ShinRight, 25f * MathF.Max(0f, -sway), 0f, 0f);
        rig.CommitPose();
    }

    /// <summary>
    /// A tight dance that keeps the head steady (an earring would swing into the face): quick knee
    /// bounces, elbows in and fists pumping, a small twist of the body.
    /// </summary>
    internal static void SampleDanceTight(GameObject go, float t)
    {
        if (!Begin(go, out var rig))
        {
            return;
        }

        float bounce = MathF.Abs(Wave(t));
        float pump = Wave(t, 2f);
        float twist = Wave(t);
        rig.OffsetHips(new Vector3(0f, -0.06f * bounce, 0f));
        rig.Rotate(CustomerBone.Hips, 0f, 8f * twist, 0f);
        rig.Rotate(CustomerBone.Chest, 0f, -6f * twist, 0f);
        rig.Rotate(CustomerBone.Head, 0f, -2f * twist, 0f);
        rig.Rotate(CustomerBone.ThighLeft, -14f * bounce, 0f, 0f);
        rig.Rotate(CustomerBone.ThighRight, -14f * bounce, 0f, 0f);
        rig.Rotate(CustomerBone.ShinLeft, 26f * bounce, 0f, 0f);
        rig.Rotate(CustomerBone.ShinRight, 26f * bounce, 0f, 0f);
        rig.Rotate(CustomerBone.UpperArmLeft, -30f - (20f * pump), 0f, -12f);
        rig.Rotate(CustomerBone.UpperArmRight, -30f + (20f * pump), 0f, 12f);
        rig.Rotate(CustomerBone.ForearmLeft, -100f, 0f, 0f);
        rig.Rotate(CustomerBone.ForearmRight, -100f, 0f, 0f);
        rig.CommitPose();
    }
}
