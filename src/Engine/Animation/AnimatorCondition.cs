namespace BeadBench.Engine;

/// <summary>One test a transition makes on a parameter, named exactly as the controller declares it.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold);
