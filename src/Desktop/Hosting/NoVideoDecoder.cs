using BeadBench.Engine;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// The decoder for moving video where none that decodes real files is installed (headless runs):
/// every video fails to open with a message saying so, rather than playing a stand-in pattern.
/// </summary>
internal sealed class NoVideoDecoder : IVideoDecoder
{
    public IVideoStream Open(string address, VideoOpenRequest request) => new Unplayable(address);

    private sealed class Unplayable(string address) : IVideoStream
    {
        public VideoStreamStatus Status => VideoStreamStatus.Failed;

        public string? Error => $"This build has no video decoder; '{address}' cannot be played.";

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
}
