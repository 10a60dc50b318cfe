using System.Text.Json;
using BeadBench.Engine;

namespace BeadBench.Platform.CrossPromo;

/// <summary>
/// A host document read and checked, with its content image decoded: everything a web view needs
/// before it draws, made off the main thread. Any failure is a reason in words, never a half
/// creative.
/// </summary>
public sealed class WebViewCreative
{
    /// <summary>Largest content image file read, in bytes.</summary>
    public const int MaxImageBytes = 8 * 1024 * 1024;

    private WebViewCreative(HostDocument document, Texture2D? image)
    {
        Document = document;
        Image = image;
    }

    public HostDocument Document { get; }

    /// <summary>The content image, or null for a document without one.</summary>
    public Texture2D? Image { get; }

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
        if (document!.ImagePlaceholder is { } placeholder)
        {
            if (!TryReadContent(displayContent, placeholder, out var contentPath, out error))
            {
                return false;
            }

            if (!TryReadFile(contentPath, MaxImageBytes, "content file", out var imageBytes, out error))
            {
                return false;
            }

            image = TextureLoader.Decode(imageBytes, Path.GetFileNameWithoutExtension(contentPath));
            if (image is null)
            {
                error = TextureLoader.IsSupportedImage(imageBytes)
                    ? $"the content file \"{contentPath}\" does not decode as an image"
                    : $"the content file \"{contentPath}\" is not a PNG or JPEG image (video creatives need a video decoder)";
                return false;
            }
        }

        creative = new WebViewCreative(document, image);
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

    private static bool TryReadFile(string path, int maxBytes, string what, out byte[] bytes, out string error)
    {
        bytes = [];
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

            bytes = File.ReadAllBytes(path);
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
