/*
 * Runs ScreenshotCheck on synthetic pictures in memory and on paths that yield no image, expecting
 * either a pass or a refusal with a message. Fill turns a colour function of x and y into the RGBA
 * bytes that CheckPixels reads, while Check gets paths in a temporary folder that its test creates
 * and removes.
 */
using BeadBench.Desktop.Screenshots;

namespace BeadBench.Desktop.Tests;

public sealed class ScreenshotCheckTests
{
    [Fact]
    public void OneFlatColourFails()
    {
        var pixels = Fill(64, 64, (x, y) => (30, 30, 30));
        Assert.False(ScreenshotCheck.CheckPixels(pixels, 64, 64, out var message));
        Assert.Contains("flat", message);
    }

    [Fact]
    public void ATwoColourSplitFails()
    {
        // A cleared window with one rectangle is not a rendered scene.
        var pixels = Fill(64, 64, (x, y) => x < 32 ? (240, 230, 220) : (20, 20, 20));
        Assert.False(ScreenshotCheck.CheckPixels(pixels, 64, 64, out _));
    }

    [Fact]
    public void ShadedPictureePasses()
    {
        // Red and green reach 63 * 4 = 252 and blue (63 + 63) * 2 = 252, so the gradient holds
        // many colours and none is clamped.
        var pixels = Fill(64, 64, (x, y) => (x * 4, y * 4, (x + y) * 2));
        Assert.True(ScreenshotCheck.CheckPixels(pixels, 64, 64, out var message), message);
    }

    [Fact]
    public void MissingOrBrokenFilesFail()
    {
        // The process id keeps test processes running at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), $"bb-shot-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        try
        {
            Assert.False(ScreenshotCheck.Check(Path.Combine(folder, "none.png"), out var missing));
            Assert.Contains("does not exist", missing);
            string broken = Path.Combine(folder, "broken.png");
            // These begin with the first four bytes of the PNG signature, so the file must fail on
            // decoding and not merely on its opening bytes.
            File.WriteAllBytes(broken, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
            Assert.False(ScreenshotCheck.Check(broken, out var unreadable));
            Assert.Contains("not a readable image", unreadable);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static byte[] Fill(int w, int h, Func<int, int, (int R, int G, int B)> color)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = color(x, y);
                // Rows follow each other at four bytes a pixel: with w = 64, pixel (1, 2) starts
                // at (2 * 64 + 1) * 4 = 516.
                int i = (y * w + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = ((byte)Math.Min(r, 255), (byte)Math.Min(g, 255), (byte)Math.Min(b, 255), 255);
            }
        }

        return data;
    }
}
