namespace BeadBench.Engine;

/// <summary>A stream of the headless decoder: known length, frames drawn as a moving pattern.</summary>
internal sealed class HeadlessVideoStream : IVideoStream
{
    private HeadlessVideoStream(VideoStreamStatus status, string? error, double length, double frameRate, int width, int height)
    {
        Status = status;
        Error = error;
        Length = length;
        FrameRate = frameRate;
        Width = width;
        Height = height;
    }

    public VideoStreamStatus Status { get; private set; }

    public string? Error { get; }

    public double Length { get; }

    public double FrameRate { get; }

    /// <summary>The pattern has no size of its own: it takes the target's, when the player had one.</summary>
    public int Width { get; }

    public int Height { get; }

    public static HeadlessVideoStream Failed(string error) => new(VideoStreamStatus.Failed, error, 0, 0, 0, 0);

    public static HeadlessVideoStream Ready(double length, double frameRate, int width, int height)
        => new(VideoStreamStatus.Ready, null, length, frameRate, Math.Max(0, width), Math.Max(0, height));

    /// <summary>
    /// A background whose hue turns once per video and a light bar sweeping left to right with the
    /// playback position: enough to see that a video plays, loops and stops.
    /// </summary>
    public void RenderFrame(double time, Texture2D target)
    {
        float progress = Length > 0 ? (float)Math.Clamp(time / Length, 0, 1) : 0f;
        var (r, g, b) = Hue(progress);
        int width = target.Width;
        int height = target.Height;
        int barStart = (int)(progress * (width - 1)) - width / 32;
        int barEnd = barStart + Math.Max(1, width / 16);
        var pixels = target.GetWritablePixels();
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                int i = row + x * 4;
                bool bar = x >= barStart && x <= barEnd;
                pixels[i] = bar ? (byte)240 : r;
                pixels[i + 1] = bar ? (byte)240 : g;
                pixels[i + 2] = bar ? (byte)240 : b;
                pixels[i + 3] = 255;
            }
        }

        target.Apply();
    }

    /// <summary>The pattern is silent; nothing follows the position.</summary>
    public void Sync(double time, bool playing)
    {
    }

    public void Dispose() => Status = VideoStreamStatus.Failed;

    private static (byte R, byte G, byte B) Hue(float h)
    {
        float x = h * 6f;
        int sector = (int)x % 6;
        float f = x - MathF.Floor(x);
        const float lo = 60f, hi = 200f;
        float up = lo + (hi - lo) * f;
        float down = hi - (hi - lo) * f;
        var (r, g, b) = sector switch
        {
            0 => (hi, up, lo),
            1 => (down, hi, lo),
            2 => (lo, hi, up),
            3 => (lo, down, hi),
            4 => (up, lo, hi),
            _ => (hi, lo, down),
        };
        return ((byte)r, (byte)g, (byte)b);
    }
}
