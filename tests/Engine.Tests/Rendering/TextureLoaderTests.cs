/*
 * Checks image decoding with pictures encoded in memory, so no image assets are needed. The
 * byte-based calls report failure through false or null, while LoadFile and LoadSprite log an
 * error to the host's console and return a magenta fallback. Tests that go through a path write
 * into a TestFolder that is disposed after each case.
 */
using StbImageWriteSharp;

namespace BeadBench.Engine.Tests;

public sealed class TextureLoaderTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly TestFolder folder = new();

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>A 3 × 2 image, top row first as image files store it: red, green, blue over white, black, half-transparent yellow.</summary>
    private static readonly byte[] topDownPixels =
    [
        255, 0, 0, 255,     0, 255, 0, 255,     0, 0, 255, 255,
        255, 255, 255, 255, 0, 0, 0, 255,       255, 255, 0, 128,
    ];

    /// <summary>
    /// Hands the callback a fresh writer and stream, then returns what was written as a byte array.
    /// </summary>
    private static byte[] Encode(Action<ImageWriter, Stream> write)
    {
        using var stream = new MemoryStream();
        write(new ImageWriter(), stream);
        return stream.ToArray();
    }

    private static byte[] Png() => Encode((w, s) => w.WritePng(topDownPixels, 3, 2, ColorComponents.RedGreenBlueAlpha, s));

    [Fact]
    public void PngDecodesToExactPixelsWithTheBottomRowFirst()
    {
        // Starts as 2 by 2, so a successful load must also resize it to 3 by 2.
        var texture = new Texture2D(2, 2);
        int version = texture.Version;

        Assert.True(TextureLoader.TryLoadImage(texture, Png()));

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.True(texture.Version > version);
        // Row y = 0 is the bottom of the picture: the file's second row.
        Assert.Equal(Color.White, texture.GetPixel(0, 0));
        Assert.Equal(Color.Black, texture.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(255, 255, 0, 128), texture.GetPixel(2, 0));
        Assert.Equal(Color.Red, texture.GetPixel(0, 1));
        Assert.Equal(Color.Green, texture.GetPixel(1, 1));
        Assert.Equal(Color.Blue, texture.GetPixel(2, 1));
    }

    [Fact]
    public void JpegFileDecodesToItsSizeAndColour()
    {
        // Three bytes per pixel without alpha; the decoded texture must then report an alpha of
        // 255.
        var solid = new byte[16 * 8 * 3];
        for (int i = 0; i < solid.Length; i += 3)
        {
            (solid[i], solid[i + 1], solid[i + 2]) = ((byte)200, (byte)60, (byte)30);
        }

        string path = folder.File("solid.jpg");
        File.WriteAllBytes(path, Encode((w, s) => w.WriteJpg(solid, 16, 8, ColorComponents.RedGreenBlue, s, 95)));

        var texture = TextureLoader.LoadFile(path);

        Assert.Equal("solid", texture.Name);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // JPEG is lossy even at quality 95, so each channel may be off by 10 from 200, 60 and 30.
        var (r, g, b, a) = texture.GetPixel(5, 3).ToBytes();
        Assert.InRange(r, 190, 210);
        Assert.InRange(g, 50, 70);
        Assert.InRange(b, 20, 40);
        Assert.Equal(255, a);
        Assert.Equal(0, host.Console.Count(ConsoleSeverity.Error));
    }

    public static TheoryData<string> BadImages() => ["garbage", "truncated-png", "bmp", "empty"];

    /// <summary>
    /// The 40 bytes kept from the PNG cover its 8-byte signature and 25-byte header chunk and end
    /// inside the next chunk, so the data looks valid at first. The BMP is a well-formed image in a
    /// format the loader must refuse.
    /// </summary>
    private static byte[] BadImage(string kind) => kind switch
    {
        "garbage" => "this is not an image"u8.ToArray(),
        "truncated-png" => Png()[..40],
        "bmp" => Encode((w, s) => w.WriteBmp(topDownPixels, 3, 2, ColorComponents.RedGreenBlueAlpha, s)),
        "empty" => [],
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadImageLogsAnErrorNamingTheFileAndFallsBackToMagenta(string kind)
    {
        var bytes = BadImage(kind);
        var texture = new Texture2D(4, 4);
        Assert.False(TextureLoader.TryLoadImage(texture, bytes));
        // A failed load must leave the size of the target texture as it was.
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Null(TextureLoader.Decode(bytes));

        // Every kind gets a .png name, so it is the content and not the extension that makes the
        // load fail.
        string path = folder.File(kind + ".png");
        File.WriteAllBytes(path, bytes);
        var fallback = TextureLoader.LoadFile(path);

        Assert.Equal(Color.Magenta, fallback.GetPixel(0, 0));
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, kind + ".png"));
    }

    [Fact]
    public void MissingFileLogsAndYieldsAFallbackSprite()
    {
        var sprite = TextureLoader.LoadSprite(folder.File("nowhere.png"));

        Assert.Equal(Color.Magenta, sprite.Texture.GetPixel(1, 1));
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "nowhere.png"));
        // The Try variant reports the missing file to its caller through the return value, where
        // LoadSprite hands out a fallback.
        Assert.False(TextureLoader.TryLoadFile(folder.File("nowhere.png"), out _));
    }
}
