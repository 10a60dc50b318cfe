namespace BeadBench.Engine;

/// <summary>Waits the given seconds of game time (follows the time scale). Safe to cache and reuse.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time (ignores the time scale). Safe to cache and reuse.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after everything of the frame has run and been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    public bool IsComplete => condition();
}

/// <summary>Resumes once the condition stops holding, checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool IsComplete => !condition();
}
