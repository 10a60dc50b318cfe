using BeadBench.Engine;

namespace BeadBench.Game.Stringing.Roles;

/// <summary>The world hook as the finished pet uses it: it hangs on the hook, dresses the ring and sets off the confetti.</summary>
public interface IPetHook
{
    /// <summary>Where the finished pet hangs.</summary>
    Transform HookTransform { get; }

    /// <summary>The ring the accessory is attached to.</summary>
    GameObject RingObject { get; }

    MeshRenderer? RingRenderer { get; }

    void ActivateConfetti();

    /// <summary>A puff of smoke on the ring as an accessory appears.</summary>
    void ActivateRingSmoke();
}
