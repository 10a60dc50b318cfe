using StbImageSharp;

namespace BeadBench.Desktop.Screenshots;

/// <summary>
/// Decides whether a PNG shows a real picture: it must decode, have a sensible size and not be
/// one flat colour (a window that never drew, or a renderer that drew nothing, gives one colour).
/// </summary>
public static class ScreenshotCheck
{
    /// <summary>Fewer distinct colours than this (after dropping the lowest 2 bits) counts as flat.</summary>
    public const int MinDistinctColors = 24;

    public static bool Check(string path, out string message)
    {
        if (!File.Exists(path))
        {
            message = $"Screenshot '{path}' does not exist.";
            return false;
        }

        ImageResult image;
        try
        {
            using var stream = File.OpenRead(path);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
        {
            message = $"Screenshot '{path}' is not a readable image: {e.Message}";
            return false;
        }

        return CheckPixels(image.Data, image.Width, image.Height, out message);
    }

    /// <summary>The same test on raw RGBA bytes.</summary>
    public static bool CheckPixels(ReadOnlySpan<byte> rgba, int width, int height, out string message)
    {
        if (width < 16 || height < 16 || rgba.Length < width * height * 4)
        {
            message = $"Screenshot is {width}x{height}; too small to show a frame.";
            return false;
        }

        var seen = new HashSet<int>();
        double sum = 0;
        double sumSquares = 0;
        int count = width * height;
        for (int i = 0; i < count; i++)
        {
            int r = rgba[i * 4];
            int g = rgba[i * 4 + 1];
            int b = rgba[i * 4 + 2];
            if (seen.Count <= MinDistinctColors)
            {
                seen.Add(((r >> 2) << 12) | ((g >> 2) << 6) | (b >> 2));
            }

            double luma = 0.2126 * r + 0.7152 * g + 0.0722 * b;
            sum += luma;
            sumSquares += luma * luma;
        }

        double mean = sum / count;
        double deviation = Math.Sqrt(Math.Max(0, sumSquares / count - mean * mean));
        if (seen.Count < MinDistinctColors || deviation < 2.0)
        {
            message = $"Screenshot is flat: {seen.Count} distinct colours, brightness deviation {deviation:F2}.";
            return false;
        }

        message = $"Screenshot {width}x{height} looks drawn: {(seen.Count > MinDistinctColors ? "many" : seen.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))} colours, brightness {mean:F0} +/- {deviation:F1}.";
        return true;
    }
}
