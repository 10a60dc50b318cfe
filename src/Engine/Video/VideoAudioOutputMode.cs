namespace BeadBench.Engine;

/// <summary>Where a video's sound goes.</summary>
public enum VideoAudioOutputMode
{
    None,
    Direct,
}
