namespace BeadBench.Platform.Video;

/// <summary>What ffprobe found in a file: the first picture stream's size and rate, the length, whether there is sound.</summary>
public sealed record VideoProbeResult(int Width, int Height, double FrameRate, double Duration, bool HasAudio);
