using StbImageSharp;

namespace BeadBench.Engine;

/// <summary>
/// Decodes PNG and JPEG images into <see cref="Texture2D"/>s (RGBA, bottom row first). Other
/// formats are refused even when the decoder could read them, so every image the game ships or
/// downloads is one of the two formats it promises to handle.
/// </summary>
public static class TextureLoader
{
    /// <summary>Widest and tallest image accepted; a header claiming more is refused before any pixel is decoded.</summary>
    public const int MaxDimension = 8192;

    /// <summary>Most pixels accepted (4096 x 4096, 64 MB as RGBA), so a small file cannot claim gigabytes.</summary>
    public const long MaxPixels = 4096L * 4096L;

    private static readonly byte[] pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start like a PNG or JPEG file.</summary>
    public static bool IsSupportedImage(ReadOnlySpan<byte> data)
        => data.StartsWith(pngSignature) || (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF);

    /// <summary>
    /// Decodes the image into an existing texture, which takes the image's size. On failure the
    /// texture is left unchanged and false is returned; nothing is logged, so callers report the
    /// failure in their own words.
    /// </summary>
    public static bool TryLoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!TryDecode(data, out int width, out int height, out var rgba))
        {
            return false;
        }

        texture.SetPixels(width, height, rgba);
        return true;
    }

    /// <summary>Decodes an image into a new texture; null (and no log) when the bytes are not a readable PNG or JPEG.</summary>
    public static Texture2D? Decode(byte[] data, string name = "Texture")
    {
        if (!TryDecode(data, out int width, out int height, out var rgba))
        {
            return null;
        }

        var texture = new Texture2D(width, height) { Name = name };
        texture.SetPixels(width, height, rgba);
        return texture;
    }

    /// <summary>
    /// Reads and decodes an image file. A missing, unreadable or corrupt file logs an error
    /// naming the file and yields the magenta <see cref="CreateFallback"/> texture, so a bad asset
    /// shows up on screen instead of stopping the game.
    /// </summary>
    public static Texture2D LoadFile(string path)
    {
        if (TryLoadFile(path, out var texture))
        {
            return texture;
        }

        return CreateFallback(Path.GetFileNameWithoutExtension(path ?? string.Empty));
    }

    /// <summary>Like <see cref="LoadFile"/>, but reports failure (after logging it) instead of substituting a texture.</summary>
    public static bool TryLoadFile(string path, out Texture2D texture)
    {
        texture = null!;
        if (string.IsNullOrEmpty(path))
        {
            EngineConsole.Error("Texture could not be loaded: no file name was given.");
            return false;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            EngineConsole.Error($"Texture '{path}' could not be read: {e.Message}");
            return false;
        }

        var decoded = Decode(data, Path.GetFileNameWithoutExtension(path));
        if (decoded is null)
        {
            EngineConsole.Error($"Texture '{path}' could not be decoded; it must be a PNG or JPEG image.");
            return false;
        }

        texture = decoded;
        return true;
    }

    /// <summary>Loads an image file as a sprite covering the whole texture (magenta when the file is bad).</summary>
    public static Sprite LoadSprite(string path, System.Numerics.Vector4 border = default)
        => Sprite.FromTexture(LoadFile(path), border);

    /// <summary>A small opaque magenta texture: the conventional "missing texture" look.</summary>
    public static Texture2D CreateFallback(string name = "Missing")
    {
        var texture = new Texture2D(2, 2) { Name = name, Smooth = false };
        texture.Fill(Color.Magenta);
        texture.Apply();
        return texture;
    }

    private static bool TryDecode(byte[]? data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (data is null || !IsSupportedImage(data))
        {
            return false;
        }

        if (!HasAcceptableSize(data))
        {
            return false;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports truncated or damaged data by throwing; that is bad input, not a fault.
            return false;
        }

        if (image?.Data is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
        {
            return false;
        }

        width = image.Width;
        height = image.Height;
        rgba = FlipRows(image.Data, width, height);
        return true;
    }

    /// <summary>Reads only the header: the decoder would otherwise allocate whatever size the file claims.</summary>
    private static bool HasAcceptableSize(byte[] data)
    {
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }

        return info is { Width: > 0 and <= MaxDimension, Height: > 0 and <= MaxDimension } size
            && (long)size.Width * size.Height <= MaxPixels;
    }

    /// <summary>Image files store the top row first; textures keep the bottom row first like the screen's y axis.</summary>
    private static byte[] FlipRows(byte[] topDown, int width, int height)
    {
        int stride = width * 4;
        var bottomUp = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            Buffer.BlockCopy(topDown, y * stride, bottomUp, (height - 1 - y) * stride, stride);
        }

        return bottomUp;
    }
}
