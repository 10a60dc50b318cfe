namespace BeadBench.Engine;

/// <summary>
/// Plays PNG and JPEG files as videos of a still picture lasting <see cref="Duration"/> seconds,
/// drawn to fill the target texture (cropped to its shape, never stretched); every other address
/// goes to the decoder it wraps. A creative that is only a picture can thus be shown wherever a
/// video plays, and ends, loops and moves on as a video does.
/// </summary>
public sealed class StillImageVideoDecoder : IVideoDecoder
{
    private readonly IVideoDecoder inner;

    public StillImageVideoDecoder(IVideoDecoder inner) => this.inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>How long a picture stays up, in seconds.</summary>
    public double Duration { get; init; } = 8.0;

    /// <summary>The decoder for everything that is not a picture.</summary>
    public IVideoDecoder Inner => inner;

    public IVideoStream Open(string address, VideoOpenRequest request)
    {
        var path = LocalPath(address);
        if (path is null)
        {
            return inner.Open(address, request);
        }

        byte[] data;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Span<byte> head = stackalloc byte[8];
            if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < 3 || !TextureLoader.IsSupportedImage(head))
            {
                return inner.Open(address, request);
            }

            if (file.Length > 32L * 1024 * 1024)
            {
                return HeadlessVideoStream.Failed($"Picture '{path}' is too large to show.");
            }

            file.Position = 0;
            data = new byte[file.Length];
            file.ReadExactly(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Let the wrapped decoder report the unreadable file in its own words.
            return inner.Open(address, request);
        }

        var picture = TextureLoader.Decode(data, Path.GetFileNameWithoutExtension(path));
        return picture is null
            ? HeadlessVideoStream.Failed($"Picture '{path}' does not decode as a PNG or JPEG image.")
            : new StillImageStream(picture, Duration);
    }

    private static string? LocalPath(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }

        if (Path.IsPathRooted(address))
        {
            return address;
        }

        return Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
    }

    /// <summary>One picture, drawn into the target once per target and size.</summary>
    private sealed class StillImageStream(Texture2D picture, double length) : IVideoStream
    {
        private Texture2D? drawnInto;
        private int drawnVersion = -1;

        public VideoStreamStatus Status { get; private set; } = VideoStreamStatus.Ready;

        public string? Error => null;

        public double Length { get; } = Math.Max(0.1, length);

        public double FrameRate => 1.0;

        public int Width => picture.Width;

        public int Height => picture.Height;

        /// <summary>A picture is silent.</summary>
        public void Sync(double time, bool playing)
        {
        }

        public void RenderFrame(double time, Texture2D target)
        {
            if (ReferenceEquals(drawnInto, target) && drawnVersion == target.Version)
            {
                return;
            }

            Cover(picture, target);
            target.Apply();
            drawnInto = target;
            drawnVersion = target.Version;
        }

        public void Dispose() => Status = VideoStreamStatus.Failed;

        /// <summary>Scales the picture to cover the target, centred, sampling bilinearly.</summary>
        private static void Cover(Texture2D source, Texture2D target)
        {
            int tw = target.Width;
            int th = target.Height;
            int sw = source.Width;
            int sh = source.Height;
            float scale = Math.Max(tw / (float)sw, th / (float)sh);
            float offsetX = ((sw * scale) - tw) / 2f;
            float offsetY = ((sh * scale) - th) / 2f;
            var src = source.Pixels;
            var dst = target.GetWritablePixels();
            for (int y = 0; y < th; y++)
            {
                float sy = Math.Clamp(((y + 0.5f + offsetY) / scale) - 0.5f, 0f, sh - 1);
                int y0 = (int)sy;
                int y1 = Math.Min(y0 + 1, sh - 1);
                float fy = sy - y0;
                for (int x = 0; x < tw; x++)
                {
                    float sx = Math.Clamp(((x + 0.5f + offsetX) / scale) - 0.5f, 0f, sw - 1);
                    int x0 = (int)sx;
                    int x1 = Math.Min(x0 + 1, sw - 1);
                    float fx = sx - x0;
                    int o = ((y * tw) + x) * 4;
                    for (int c = 0; c < 4; c++)
                    {
                        float top = Lerp(src[(((y0 * sw) + x0) * 4) + c], src[(((y0 * sw) + x1) * 4) + c], fx);
                        float bottom = Lerp(src[(((y1 * sw) + x0) * 4) + c], src[(((y1 * sw) + x1) * 4) + c], fx);
                        dst[o + c] = (byte)(Lerp(top, bottom, fy) + 0.5f);
                    }
                }
            }
        }

        private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
    }
}
