namespace BeadBench.Engine;

/// <summary>
/// An opened video: its length, size and frame rate once ready, and frames rendered on request.
/// A stream that was ready can still fail later (the file ends before its stated length, the decoder
/// stops): its status then turns to <see cref="VideoStreamStatus.Failed"/> with an <see cref="Error"/>.
/// </summary>
public interface IVideoStream : IDisposable
{
    VideoStreamStatus Status { get; }

    /// <summary>Why opening or playing failed; null otherwise.</summary>
    string? Error { get; }

    /// <summary>Seconds.</summary>
    double Length { get; }

    double FrameRate { get; }

    /// <summary>The video's own width in pixels; 0 when the decoder does not know it.</summary>
    int Width { get; }

    /// <summary>The video's own height in pixels; 0 when the decoder does not know it.</summary>
    int Height { get; }

    /// <summary>Draws the frame shown at <paramref name="time"/> seconds into <paramref name="target"/>.</summary>
    void RenderFrame(double time, Texture2D target);

    /// <summary>
    /// Called once a frame while the video is prepared, with the playback position and whether it is
    /// running, so the sound follows pauses, loops and jumps.
    /// </summary>
    void Sync(double time, bool playing);
}
