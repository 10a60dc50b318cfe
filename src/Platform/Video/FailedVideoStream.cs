using BeadBench.Engine;

namespace BeadBench.Platform.Video;

/// <summary>A video that could not be opened at all; the player reports <see cref="Error"/>.</summary>
internal sealed class FailedVideoStream(string error) : IVideoStream
{
    public VideoStreamStatus Status => VideoStreamStatus.Failed;

    public string? Error => error;

    public double Length => 0;

    public double FrameRate => 0;

    public int Width => 0;

    public int Height => 0;

    public void RenderFrame(double time, Texture2D target)
    {
    }

    public void Sync(double time, bool playing)
    {
    }

    public void Dispose()
    {
    }
}
