namespace BeadBench.Engine;

/// <summary>
/// An engine facility stepped by the frame loop (physics, animation, particles, camera blending,
/// UI events). Each hook runs once per frame at its place in the frame; all are optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Order among systems within a phase; lower runs first.</summary>
    int Order => 0;

    /// <summary>Before any behaviour callback of the frame (input-driven systems such as UI events).</summary>
    void EarlyUpdate()
    {
    }

    /// <summary>Once per fixed step, after the behaviours' fixed-step callbacks.</summary>
    void FixedStep(float fixedDeltaTime)
    {
    }

    /// <summary>After every late-update callback and before rendering (animation, particles, cameras).</summary>
    void PostLateUpdate()
    {
    }

    /// <summary>When the world is torn down.</summary>
    void Shutdown()
    {
    }
}
