using System.Diagnostics;
using BeadBench.Engine;
using Raylib_cs;

namespace BeadBench.Desktop.Ui;

/// <summary>
/// Finds TrueType fonts through fontconfig's <c>fc-match</c> and loads them for drawing. When the
/// tool is missing, fails, or names a file that does not exist, the lookup gives null and loading
/// falls back to Raylib's built-in font, so text is always drawn.
/// </summary>
public sealed class FontLocator
{
    /// <summary>Glyphs are rasterised this tall and scaled down (with mipmaps) for smaller text.</summary>
    public const int DefaultBaseSize = 96;

    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private readonly string fcMatchCommand;
    private readonly TimeSpan timeout;

    public FontLocator(string fcMatchCommand = "fc-match", TimeSpan? timeout = null)
    {
        this.fcMatchCommand = fcMatchCommand;
        this.timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The font file fontconfig picks for a pattern such as "sans-serif:bold", or null.</summary>
    public string? FindFontFile(string pattern)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pattern);
        var start = new ProcessStartInfo(fcMatchCommand)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };

        // Each argument is passed as is; nothing goes through a shell.
        start.ArgumentList.Add("--format=%{file}");
        start.ArgumentList.Add(pattern);
        string output;
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                EngineConsole.Warning($"Font lookup: could not start {fcMatchCommand}; using the built-in font.");
                return null;
            }

            var read = process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                EngineConsole.Warning($"Font lookup: {fcMatchCommand} did not answer within {timeout.TotalSeconds:0.#} s; using the built-in font.");
                return null;
            }

            if (process.ExitCode != 0)
            {
                EngineConsole.Warning($"Font lookup: {fcMatchCommand} failed with exit code {process.ExitCode} for '{pattern}'; using the built-in font.");
                return null;
            }

            output = read.GetAwaiter().GetResult().Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            EngineConsole.Warning($"Font lookup: {fcMatchCommand} is not available ({e.Message}); using the built-in font.");
            return null;
        }

        if (output.Length == 0 || !File.Exists(output))
        {
            EngineConsole.Warning($"Font lookup: '{pattern}' gave no existing file ('{output}'); using the built-in font.");
            return null;
        }

        return output;
    }

    /// <summary>En and em dash, bullet, ellipsis, and the four arrows.</summary>
    private static readonly int[] ExtraCodepoints = [0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193];

    /// <summary>
    /// Loads the font fontconfig picks for the pattern at <paramref name="baseSize"/> pixels with
    /// mipmaps and trilinear filtering, or Raylib's built-in font when there is none. Needs a window.
    /// </summary>
    public LoadedFont Load(string pattern, int baseSize = DefaultBaseSize)
    {
        var path = FindFontFile(pattern);
        if (path is not null)
        {
            // Latin-1, then the dashes, bullet and arrows the key hints and cards write with.
            var codepoints = new int[224 + ExtraCodepoints.Length];
            for (int i = 0; i < 224; i++)
            {
                codepoints[i] = 32 + i;
            }

            ExtraCodepoints.CopyTo(codepoints, 224);

            var font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new LoadedFont(font, path, owned: true);
            }

            EngineConsole.Warning($"Font lookup: '{path}' could not be loaded; using the built-in font.");
        }

        return new LoadedFont(Raylib.GetFontDefault(), null, owned: false);
    }
}
