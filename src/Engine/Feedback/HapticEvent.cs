namespace BeadBench.Engine;

/// <summary>One tap as recorded: its kind, the frame and the real time (seconds since start) it was asked for.</summary>
public readonly record struct HapticEvent(HapticType Type, int Frame, double RealTime);
