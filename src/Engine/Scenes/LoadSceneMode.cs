namespace BeadBench.Engine;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene except the persistent one.</summary>
    Single,

    /// <summary>Adds the scene beside those already loaded.</summary>
    Additive,
}
