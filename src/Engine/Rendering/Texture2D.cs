namespace BeadBench.Engine;

/// <summary>
/// An RGBA image in memory (8 bits per channel, rows from the bottom up as the screen's y axis).
/// The renderer uploads it again whenever <see cref="Version"/> changes (after <see cref="Apply"/>).
/// </summary>
public class Texture2D
{
    private byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }

        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    public string Name { get; set; } = "Texture";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Bilinear filtering when true; nearest-pixel sampling when false (pixel art, masks).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Repeat outside 0..1 texture coordinates instead of clamping to the edge.</summary>
    public bool Repeat { get; set; }

    /// <summary>Changes whenever the pixels change; renderers compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Raw RGBA bytes, row by row from the bottom row up.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    public Span<byte> GetWritablePixels() => pixels;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        var (r, g, b, a) = color.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
    }

    /// <summary>Replaces the size and pixels (RGBA, bottom row first).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        pixels = rgba;
        Apply();
    }

    /// <summary>Marks the pixels as changed so renderers upload them again.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return (y * Width + x) * 4;
    }
}
