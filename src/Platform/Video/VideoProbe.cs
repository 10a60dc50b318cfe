using System.Globalization;
using System.Text.Json;

namespace BeadBench.Platform.Video;

/// <summary>
/// Reads ffprobe's JSON description of a media file. Only what playback needs is taken: the first
/// video stream that is not a still cover picture, its size and frame rate, the length (the
/// container's, else the stream's) and whether any audio stream exists. Anything unusable is
/// refused with a reason a log line can carry.
/// </summary>
public static class VideoProbe
{
    /// <summary>Frame rates outside this range are not believed (a broken header, or a still image's "90000/1").</summary>
    public const double MinFrameRate = 1, MaxFrameRate = 120;

    /// <summary>Used when the file states no usable frame rate.</summary>
    public const double DefaultFrameRate = 30;

    /// <summary>The largest picture side accepted; larger ones are not a creative this game plays.</summary>
    public const int MaxSide = 8192;

    private static readonly JsonDocumentOptions options = new() { MaxDepth = 16 };

    /// <summary>The ffprobe arguments whose output <see cref="TryParse"/> reads, for a file given as an absolute path.</summary>
    public static IReadOnlyList<string> Arguments(string fullPath) =>
    [
        "-v", "error",
        "-protocol_whitelist", "file",
        "-print_format", "json",
        "-show_entries", "format=duration:stream=codec_type,width,height,avg_frame_rate,r_frame_rate,duration:stream_disposition=attached_pic",
        "file:" + fullPath,
    ];

    public static bool TryParse(string? json, out VideoProbeResult? result, out string error)
    {
        result = null;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "ffprobe described nothing";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json, options);
            return Read(document.RootElement, out result, out error);
        }
        catch (JsonException e)
        {
            error = $"ffprobe's answer is not JSON ({e.Message})";
            return false;
        }
        catch (InvalidOperationException)
        {
            error = "ffprobe's answer has values of the wrong kind";
            return false;
        }
    }

    private static bool Read(JsonElement root, out VideoProbeResult? result, out string error)
    {
        result = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "ffprobe's answer is not an object";
            return false;
        }

        JsonElement? video = null;
        bool hasAudio = false;
        if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
        {
            foreach (var stream in streams.EnumerateArray())
            {
                if (stream.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }

                string? kind = Text(stream, "codec_type");
                if (kind == "audio")
                {
                    hasAudio = true;
                }
                else if (kind == "video" && video is null && !IsCoverPicture(stream))
                {
                    video = stream;
                }
            }
        }

        if (video is not { } v)
        {
            error = "it holds no video stream";
            return false;
        }

        int width = Integer(v, "width");
        int height = Integer(v, "height");
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            error = $"its picture size {width} x {height} is not playable";
            return false;
        }

        double rate = Rate(Text(v, "avg_frame_rate"));
        if (!IsBelievable(rate))
        {
            rate = Rate(Text(v, "r_frame_rate"));
        }

        if (!IsBelievable(rate))
        {
            rate = DefaultFrameRate;
        }

        double duration = Number(root.TryGetProperty("format", out var format) && format.ValueKind == JsonValueKind.Object ? Text(format, "duration") : null);
        if (!(duration > 0))
        {
            duration = Number(Text(v, "duration"));
        }

        if (!(duration > 0) || !double.IsFinite(duration))
        {
            error = "it states no length";
            return false;
        }

        error = string.Empty;
        result = new VideoProbeResult(width, height, rate, duration, hasAudio);
        return true;
    }

    /// <summary>NaN (an unreadable or "0/0" rate) is not.</summary>
    private static bool IsBelievable(double rate) => rate >= MinFrameRate && rate <= MaxFrameRate;

    private static bool IsCoverPicture(JsonElement stream)
        => stream.TryGetProperty("disposition", out var d) && d.ValueKind == JsonValueKind.Object && Integer(d, "attached_pic") == 1;

    private static string? Text(JsonElement element, string name)
        => element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static int Integer(JsonElement element, string name)
        => element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : 0;

    private static double Number(string? text)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : double.NaN;

    /// <summary>"30000/1001" and the like; NaN for "0/0" or anything unreadable.</summary>
    private static double Rate(string? text)
    {
        if (text is null)
        {
            return double.NaN;
        }

        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return Number(text);
        }

        double numerator = Number(text[..slash]);
        double denominator = Number(text[(slash + 1)..]);
        return denominator > 0 ? numerator / denominator : double.NaN;
    }
}
