using BeadBench.Engine;

namespace BeadBench.Platform.Video;

/// <summary>
/// The desktop's video decoder: real files (H.264 MP4 and whatever else the installed ffmpeg
/// reads) decoded by the ffmpeg program into the players' textures at their frame rate, with the
/// sound through <see cref="SoundOutput"/>. Only local files are opened (creatives are downloaded
/// first), and ffmpeg is told to read nothing but files. Without ffmpeg and ffprobe on the PATH it
/// says so once and every video fails to open, which players report as an error.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder, IDisposable
{
    private readonly List<FfmpegVideoStream> open = [];
    private readonly string missingToolsError;

    public FfmpegVideoDecoder(FfmpegTools? tools, IVideoSoundOutput? soundOutput = null, TimeProvider? clock = null)
    {
        Tools = tools;
        SoundOutput = soundOutput;
        Clock = clock ?? TimeProvider.System;
        missingToolsError = $"Videos cannot play: the ffmpeg and ffprobe programs were not found; {FfmpegTools.InstallAdvice}.";
        if (tools is null)
        {
            EngineConsole.Warning(missingToolsError);
        }
    }

    /// <summary>Null when the programs were not found: every video then fails.</summary>
    public FfmpegTools? Tools { get; }

    public IVideoSoundOutput? SoundOutput { get; }

    public bool IsAvailable => Tools is not null;

    /// <summary>
    /// Makes playback repeatable frame by frame (for a fixed time step): a player's status and
    /// frames wait, within the time-outs, for the decoder instead of going on without it.
    /// </summary>
    public bool WaitForFrames { get; init; }

    /// <summary>A video that is not ready after this long fails.</summary>
    public TimeSpan OpenTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>With <see cref="WaitForFrames"/>, how long one frame may be waited for.</summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Without a target texture, videos larger than this on their longer side are decoded smaller.</summary>
    public int MaxOutputSide { get; init; } = 1920;

    internal TimeProvider Clock { get; }

    /// <summary>Streams opened and not yet disposed.</summary>
    public int OpenStreams
    {
        get
        {
            lock (open)
            {
                return open.Count;
            }
        }
    }

    /// <summary>Finds ffmpeg on the PATH; the window's sound output is optional.</summary>
    public static FfmpegVideoDecoder Create(IVideoSoundOutput? soundOutput, bool waitForFrames = false)
        => new(FfmpegTools.Find(), soundOutput) { WaitForFrames = waitForFrames };

    public IVideoStream Open(string address, VideoOpenRequest request)
    {
        if (Tools is null)
        {
            return new FailedVideoStream(missingToolsError);
        }

        if (!TryLocalPath(address, out string path, out string error))
        {
            return new FailedVideoStream(error);
        }

        var stream = new FfmpegVideoStream(this, path, request);
        lock (open)
        {
            open.Add(stream);
        }

        return stream;
    }

    /// <summary>Stops every video still open (the window is closing); their ffmpeg runs end with them.</summary>
    public void Dispose()
    {
        FfmpegVideoStream[] streams;
        lock (open)
        {
            streams = [.. open];
        }

        foreach (var stream in streams)
        {
            stream.Dispose();
        }
    }

    internal void Forget(FfmpegVideoStream stream)
    {
        lock (open)
        {
            open.Remove(stream);
        }
    }

    /// <summary>A path or file:// address of an existing file, made absolute; anything else is refused with the reason.</summary>
    internal static bool TryLocalPath(string address, out string path, out string error)
    {
        path = string.Empty;
        if (string.IsNullOrWhiteSpace(address))
        {
            error = "No video address was given.";
            return false;
        }

        try
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && !Path.IsPathRooted(address))
            {
                if (!uri.IsFile)
                {
                    error = $"Cannot open video '{address}': only local files can be played here.";
                    return false;
                }

                path = uri.LocalPath;
            }
            else
            {
                path = Path.GetFullPath(address);
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UriFormatException)
        {
            error = $"Cannot open video '{address}': {e.Message}";
            return false;
        }

        if (!File.Exists(path))
        {
            error = $"Cannot read video file '{path}': it does not exist.";
            return false;
        }

        error = string.Empty;
        return true;
    }
}
