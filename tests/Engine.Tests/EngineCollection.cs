namespace BeadBench.Engine.Tests;

/// <summary>Tests that touch the engine's static state (console sinks, facades, clock) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
