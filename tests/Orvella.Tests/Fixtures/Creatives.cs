/*
 * Supplies a sample host page and a generated single-colour PNG, and writes the two side by side
 * for tests that need real creative files. Write falls back to Document and Png for whatever the
 * caller leaves null.
 */
using StbImageWriteSharp;

namespace Orvella.Tests.Fixtures;

/// <summary>Host documents and pictures written where a test's creatives are read from.</summary>
public static class Creatives
{
    /// <summary>
    /// The raw string is not interpolated, so $asset_path_0$ reaches the written file as literal
    /// text.
    /// </summary>
    public const string Document = """
        <!doctype html>
        <html lang="en">
        <head><meta charset="utf-8"><meta name="theme-color" content="#3a9"><title>Knot Kingdom</title></head>
        <body>
          <main class="card">
            <img src="$asset_path_0$" alt="A castle of rope">
            <h1>Knot Kingdom</h1>
            <h2>Tie it. Build it.</h2>
            <p>Loop ropes into <b>castles</b>,<br> bridges and towers.</p>
            <a href="https://play.google.com/store/apps/details?id=com.tallbrook.knotkingdom">Play free</a>
          </main>
        </body>
        </html>
        """;

    public static byte[] Png(int width = 8, int height = 8, byte red = 200, byte green = 120, byte blue = 60)
    {
        // Four bytes per pixel, so the default 8 x 8 picture takes 256 bytes and the loop below
        // steps by four.
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = red;
            pixels[i + 1] = green;
            pixels[i + 2] = blue;
            // Full alpha, so the picture is opaque.
            pixels[i + 3] = 255;
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Writes a host document and its picture into <paramref name="folder"/>; returns both paths.</summary>
    public static (string Host, string Content) Write(string folder, string name, string? document = null, byte[]? content = null)
    {
        Directory.CreateDirectory(folder);
        var host = Path.Combine(folder, name + ".html");
        var picture = Path.Combine(folder, name + ".png");
        // Only null selects the default; an empty document is written as it is. A second call with
        // the same folder and name overwrites both files.
        File.WriteAllText(host, document ?? Document);
        File.WriteAllBytes(picture, content ?? Png());
        return (host, picture);
    }
}
