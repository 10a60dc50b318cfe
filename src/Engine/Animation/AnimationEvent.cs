namespace BeadBench.Engine;

/// <summary>
/// A named method called on the animated object's components when a clip's playback passes
/// <see cref="Time"/> (seconds from the clip's start), with an optional string argument.
/// </summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, string? StringParameter);
