using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// Builds the template of the hook prop: a polished wire hook hanging from a thin rod, a split
/// ring hanging in its bend with the pet's hang point at the ring's bottom, confetti cannons either
/// side of the pet, a poof at the hook's tip and a puff of smoke on the ring, and the animations
/// of the pull and of the ring. The prop's origin is the hook's eye.
/// </summary>
public static class HookPropBuilder
{
    /// <summary>Length of the pull animation, in seconds.</summary>
    public const float PullDuration = 1.6f;

    /// <summary>The ring starts to climb the bend after the hook has taken the strain.</summary>
    public const float LiftStart = 0.3f;

    /// <summary>The ring slips over the tip: the release event.</summary>
    public const float ReleaseTime = 0.8f;

    /// <summary>The ring is clear and on show: the leaving event.</summary>
    public const float LeavingTime = 1.5f;

    public const float BendRadius = 0.05f;
    public const float HookDrop = 0.17f;
    public const float WireRadius = 0.009f;
    public const float RingRadius = 0.085f;

    /// <summary>How far the ring moves across and up to clear the hook's tip.</summary>
    public const float TipReach = 0.06f;
    public const float TipLift = 0.15f;

    /// <summary>Where the freed ring is shown, relative to where it hung: up and towards the viewer.</summary>
    public static readonly Vector3 ShowOffset = new(0f, 0.35f, -0.45f);

    private static readonly Color steel = new(0.80f, 0.81f, 0.84f);
    private static readonly Color[] warmConfetti = [new(1f, 0.36f, 0.55f), new(1f, 0.84f, 0.25f)];
    private static readonly Color[] coolConfetti = [new(0.30f, 0.80f, 0.95f), new(0.55f, 0.90f, 0.40f)];
    private static readonly Color[] festiveConfetti = [new(0.70f, 0.45f, 1f), new(1f, 0.60f, 0.25f)];

    /// <summary>A new hook prop template (an inactive object in no scene).</summary>
    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate("World Hook");
        var metal = Metal("Hook Steel");

        var wire = new GameObject("Hook Wire", root.Transform);
        AddRenderer(wire, WireMeshes.OpenHook(BendRadius, HookDrop, 0.09f, WireRadius, 2.4f), metal);
        var poof = Poof(wire.Transform, new Vector3(BendRadius * 1.2f, -HookDrop + BendRadius + 0.09f, 0f));

        var ring = new GameObject("Ring", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, -HookDrop - RingRadius + (2f * WireRadius), 0f);
        var ringMesh = new GameObject("Ring Wire", ring.Transform);
        // Square to the hook so it threads the bend, then turned to show its round face to the bench camera.
        ringMesh.Transform.LocalRotation = MathUtil.Euler(0f, 55f, 0f);
        var ringRenderer = AddRenderer(ringMesh, WireMeshes.SplitRing(RingRadius, WireRadius), Metal("Ring Steel"));
        var hang = new GameObject("Hang Point", ring.Transform);
        hang.Transform.LocalPosition = new Vector3(0f, -RingRadius, 0f);
        var ringControl = ring.AddComponent<RingControl>();
        ringControl.anim = ring.AddComponent<Animator>();
        ringControl.anim.Controller = RingController();
        ringControl.anim.Enabled = false;
        ringControl.system = Smoke(ring.Transform);

        var hook = root.AddComponent<WorldHookControl>();
        hook.anim = root.AddComponent<Animator>();
        hook.anim.Controller = HookController();
        hook.hookWire = wire.Transform;
        hook.hookTransform = hang.Transform;
        hook.ringTransform = ring.Transform;
        hook.ringRenderer = ringRenderer;
        hook.ringObject = ringControl;
        hook.disconnectPoof = poof;
        hook.confettiSystems =
        [
            Confetti(root.Transform, "Confetti Left", new Vector3(-0.8f, -1.2f, -0.15f), new Vector3(0.35f, 1f, -0.1f), warmConfetti),
            Confetti(root.Transform, "Confetti Right", new Vector3(0.8f, -1.2f, -0.15f), new Vector3(-0.35f, 1f, -0.1f), coolConfetti),
            Confetti(root.Transform, "Confetti Top", new Vector3(0f, 0.5f, -0.2f), new Vector3(0f, 1f, -0.3f), festiveConfetti),
        ];
        return root;
    }

    private static AnimatorController HookController()
    {
        var controller = new AnimatorController("World Hook");
        controller.AddBool(WorldHookControl.ActiveParameter);
        var layer = controller.BaseLayer;
        var hold = layer.AddState("Hold");
        var clip = new AnimationClip("Pull Off", PullDuration, looping: false, static (go, t) => go.GetComponent<WorldHookControl>()?.PosePull(t));
        clip.AddEvent(ReleaseTime, nameof(WorldHookControl.OnHookReleased));
        clip.AddEvent(LeavingTime, nameof(WorldHookControl.OnHookLeaving));
        var pull = layer.AddState("Pull Off", clip);
        hold.AddTransition(pull).WhenTrue(WorldHookControl.ActiveParameter);
        layer.DefaultState = hold;
        return controller;
    }

    private static AnimatorController RingController()
    {
        var controller = new AnimatorController("Ring");
        var layer = controller.BaseLayer;
        var sway = layer.AddState("Sway", new AnimationClip("Sway", 3.2f, looping: true, RingControl.PoseSway));
        var grow = new AnimationClip(RingControl.FinalGrowState, 0.7f, looping: false, RingControl.PoseFinalGrow);
        grow.AddEventAtNormalizedTime(1f, nameof(RingControl.OnAnimationCompleted));
        layer.AddState(RingControl.FinalGrowState, grow);
        layer.DefaultState = sway;
        return controller;
    }

    private static Material Metal(string name) => new(steel, MaterialKind.Lit, name) { Metallic = 0.9f, Smoothness = 0.85f };

    private static MeshRenderer AddRenderer(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A cannon of paper confetti, off until the hook activates its object; it flies in the world, not with the hook.</summary>
    private static ParticleSystem Confetti(Transform parent, string name, Vector3 localPosition, Vector3 direction, Color[] colors)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(direction));
        var system = go.AddComponent<ParticleSystem>();
        system.Duration = 0.2f;
        system.Looping = false;
        system.EmissionRate = 0f;
        system.Bursts = [new ParticleBurst(0f, 70)];
        system.MaxParticles = 80;
        system.Shape = ParticleShape.Cone;
        system.ShapeRadius = 0.05f;
        system.ConeAngle = 28f;
        system.StartSpeed = new MinMaxFloat(2.2f, 3.6f);
        system.StartLifetime = new MinMaxFloat(1.6f, 2.6f);
        system.StartSize = new MinMaxFloat(0.025f, 0.045f);
        system.StartRotation = new MinMaxFloat(0f, 360f);
        system.AngularVelocity = new MinMaxFloat(-540f, 540f);
        system.StartColor = new MinMaxColor(colors[0], colors[1]);
        system.GravityModifier = 0.35f;
        system.Drag = 2.2f;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.SizeOverLifetime = new ParticleCurve((0f, 1f), (0.8f, 1f), (1f, 0f));
        go.SetActive(false);
        return system;
    }

    /// <summary>A quick white puff where the ring leaves the hook.</summary>
    private static ParticleSystem Poof(Transform parent, Vector3 localPosition)
    {
        var go = new GameObject("Disconnect Poof", parent);
        go.Transform.LocalPosition = localPosition;
        var system = go.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.Duration = 0.1f;
        system.EmissionRate = 0f;
        system.Bursts = [new ParticleBurst(0f, 24)];
        system.MaxParticles = 24;
        system.Shape = ParticleShape.Sphere;
        system.ShapeRadius = 0.03f;
        system.StartSpeed = new MinMaxFloat(0.3f, 0.8f);
        system.StartLifetime = new MinMaxFloat(0.35f, 0.6f);
        system.StartSize = new MinMaxFloat(0.04f, 0.08f);
        system.StartColor = new MinMaxColor(Color.White, new Color(1f, 0.95f, 0.85f));
        system.Drag = 4f;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.SizeOverLifetime = new ParticleCurve((0f, 0.6f), (0.4f, 1.3f), (1f, 1.6f));
        system.ColorOverLifetime = Gradient.Linear(Color.White, new Color(1f, 1f, 1f, 0f));
        return system;
    }

    /// <summary>Soft smoke that billows round the ring as an accessory appears on it.</summary>
    private static ParticleSystem Smoke(Transform parent)
    {
        var go = new GameObject("Ring Smoke", parent);
        var system = go.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.Duration = 0.25f;
        system.EmissionRate = 0f;
        system.Bursts = [new ParticleBurst(0f, 30)];
        system.MaxParticles = 30;
        system.Shape = ParticleShape.Sphere;
        system.ShapeRadius = RingRadius;
        system.StartSpeed = new MinMaxFloat(0.15f, 0.45f);
        system.StartLifetime = new MinMaxFloat(0.6f, 1f);
        system.StartSize = new MinMaxFloat(0.08f, 0.14f);
        system.StartColor = new MinMaxColor(new Color(0.92f, 0.92f, 0.95f, 0.85f), new Color(1f, 1f, 1f, 0.7f));
        system.GravityModifier = -0.05f;
        system.Drag = 2.5f;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.SizeOverLifetime = new ParticleCurve((0f, 0.5f), (1f, 1.8f));
        system.ColorOverLifetime = Gradient.Linear(Color.White, new Color(1f, 1f, 1f, 0f));
        return system;
    }
}
