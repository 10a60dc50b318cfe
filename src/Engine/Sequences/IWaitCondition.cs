namespace BeadBench.Engine;

/// <summary>Anything a timed sequence can wait for: it resumes once <see cref="IsComplete"/> is true.</summary>
public interface IWaitCondition
{
    bool IsComplete { get; }
}
