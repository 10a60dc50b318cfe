namespace BeadBench.Engine;

/// <summary>Steps every particle system with something to do once per frame, after the late updates.</summary>
internal sealed class ParticleSimulation : IEngineSystem
{
    public int Order => 100;

    public void PostLateUpdate() => ParticleSystem.StepAll(Time.DeltaTime);
}
