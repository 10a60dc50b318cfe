using System.Text.Json;
using BeadBench.Engine;

namespace BeadBench.Platform.CrossPromo;

/// <summary>
/// A host document read and checked, with its content picture decoded or its content video found:
/// everything a web view needs before it draws, made off the main thread. Any failure is a reason in
/// words, never a half creative. A video content plays where the document puts its picture.
/// </summary>
public sealed class WebViewCreative
{
    /// <summary>Largest content image file read, in bytes.</summary>
    public const int MaxImageBytes = 8 * 1024 * 1024;

    /// <summary>Largest content video file played, in bytes.</summary>
    public const long MaxVideoBytes = 64L * 1024 * 1024;

    private WebViewCreative(HostDocument document, Texture2D? image, string? videoPath)
    {
        Document = document;
        Image = image;
        VideoPath = videoPath;
    }

    public HostDocument Document { get; }

    /// <summary>The content picture, or null for a document without one or with a video.</summary>
    public Texture2D? Image { get; }

    /// <summary>The local content video that plays in the picture's place, or null.</summary>
    public string? VideoPath { get; }

    /// <summary>Whether the document shows any content (a picture or a video).</summary>
    public bool HasContent => Image is not null || VideoPath is not null;

    /// <summary>Reads the host document at <paramref name="hostDocumentPath"/> and the content that <paramref name="displayContent"/> names for its image.</summary>
    public static bool TryLoad(string hostDocumentPath, string displayContent, out WebViewCreative? creative, out string error)
    {
        creative = null;
        if (!TryReadFile(hostDocumentPath, HostDocument.MaxBytes, "host document", out var bytes, out error))
        {
            return false;
        }

        if (!HostDocument.TryParse(bytes, out var document, out var reason))
        {
            error = $"the host document \"{hostDocumentPath}\" is outside the subset the web view draws: {reason}";
            return false;
        }

        Texture2D? image = null;
        string? videoPath = null;
        if (document!.ImagePlaceholder is { } placeholder)
        {
            if (!TryReadContent(displayContent, placeholder, out var contentPath, out error))
            {
                return false;
            }

            if (!TryReadHead(contentPath, out var head, out error))
            {
                return false;
            }

            if (TextureLoader.IsSupportedImage(head))
            {
                if (!TryReadFile(contentPath, MaxImageBytes, "content file", out var imageBytes, out error))
                {
                    return false;
                }

                image = TextureLoader.Decode(imageBytes, Path.GetFileNameWithoutExtension(contentPath));
                if (image is null)
                {
                    error = $"the content file \"{contentPath}\" does not decode as an image";
                    return false;
                }
            }
            else if (!TryCheckFile(contentPath, MaxVideoBytes, "content video", out error))
            {
                return false;
            }
            else
            {
                // Anything but a picture is handed to the video player, which says why when it cannot play it.
                videoPath = Path.GetFullPath(contentPath);
            }
        }

        creative = new WebViewCreative(document, image, videoPath);
        error = string.Empty;
        return true;
    }

    /// <summary>The local file the display content names for a placeholder.</summary>
    public static bool TryReadContent(string displayContent, string placeholder, out string path, out string error)
    {
        path = string.Empty;
        try
        {
            using var json = JsonDocument.Parse(displayContent ?? string.Empty, new JsonDocumentOptions { MaxDepth = 4 });
            if (json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty(placeholder, out var value)
                && value.ValueKind == JsonValueKind.String
                && !string.IsNullOrWhiteSpace(value.GetString()))
            {
                path = value.GetString()!;
                error = string.Empty;
                return true;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            error = $"the display content is not a JSON object of file paths ({e.Message})";
            return false;
        }

        error = $"the display content names no file for {placeholder}";
        return false;
    }

    /// <summary>The first bytes of a content file, enough to tell a picture from anything else.</summary>
    private static bool TryReadHead(string path, out byte[] head, out string error)
    {
        head = [];
        if (!TryCheckFile(path, long.MaxValue, "content file", out error))
        {
            return false;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            var buffer = new byte[16];
            int read = file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            head = buffer[..read];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the content file \"{path}\" cannot be read ({e.Message})";
            return false;
        }
    }

    private static bool TryReadFile(string path, int maxBytes, string what, out byte[] bytes, out string error)
    {
        bytes = [];
        if (!TryCheckFile(path, maxBytes, what, out error))
        {
            return false;
        }

        try
        {
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the {what} \"{path}\" cannot be read ({e.Message})";
            return false;
        }
    }

    /// <summary>Whether a file is there and no larger than <paramref name="maxBytes"/>; a reason otherwise.</summary>
    private static bool TryCheckFile(string path, long maxBytes, string what, out string error)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            error = $"no {what} was given";
            return false;
        }

        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"the {what} \"{path}\" does not exist";
                return false;
            }

            if (info.Length > maxBytes)
            {
                error = $"the {what} \"{path}\" is {info.Length} bytes, more than the {maxBytes} allowed";
                return false;
            }

            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the {what} \"{path}\" cannot be read ({e.Message})";
            return false;
        }
    }
}
