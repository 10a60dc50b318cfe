namespace BeadBench.Engine;

/// <summary>An opened video: its length and frame rate once ready, and frames rendered on request.</summary>
public interface IVideoStream : IDisposable
{
    VideoStreamStatus Status { get; }

    /// <summary>Why opening failed; null otherwise.</summary>
    string? Error { get; }

    /// <summary>Seconds.</summary>
    double Length { get; }

    double FrameRate { get; }

    /// <summary>Draws the frame shown at <paramref name="time"/> seconds into <paramref name="target"/>.</summary>
    void RenderFrame(double time, Texture2D target);
}
