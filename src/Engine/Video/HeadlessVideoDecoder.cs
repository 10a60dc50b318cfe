namespace BeadBench.Engine;

/// <summary>
/// Plays videos without decoding them: a local file (a path or a file:// address) is opened, its
/// duration read from the MP4 movie header (or <see cref="DefaultDuration"/> for other files), and
/// frames are a moving test pattern so a viewer can see the video run. A missing file, or an address
/// this decoder cannot reach (remote streams), fails with an error the player reports.
/// </summary>
public sealed class HeadlessVideoDecoder : IVideoDecoder
{
    public double DefaultDuration { get; init; } = 10.0;

    public double FrameRate { get; init; } = 30.0;

    public IVideoStream Open(string address, VideoOpenRequest request)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return HeadlessVideoStream.Failed("No video address was given.");
        }

        string path;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && !Path.IsPathRooted(address))
        {
            if (!uri.IsFile)
            {
                return HeadlessVideoStream.Failed($"Cannot open video '{address}': only local files can be played here.");
            }

            path = uri.LocalPath;
        }
        else
        {
            path = Path.GetFullPath(address);
        }

        double? duration;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            duration = Mp4Header.ReadDuration(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return HeadlessVideoStream.Failed($"Cannot read video file '{path}': {e.Message}");
        }

        if (duration is null)
        {
            EngineConsole.Warning($"Video '{path}' has no readable MP4 header; playing it as {DefaultDuration} s.");
        }

        return HeadlessVideoStream.Ready(duration ?? DefaultDuration, FrameRate, request.TargetWidth, request.TargetHeight);
    }
}
