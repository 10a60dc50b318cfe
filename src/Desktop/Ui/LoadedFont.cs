using Raylib_cs;

namespace BeadBench.Desktop.Ui;

/// <summary>A font ready for drawing, with where it came from; the built-in font is never unloaded.</summary>
public sealed class LoadedFont : IDisposable
{
    private bool disposed;

    internal LoadedFont(Font font, string? path, bool owned)
    {
        Font = font;
        Path = path;
        Owned = owned;
    }

    public Font Font { get; }

    /// <summary>The file loaded, or null for Raylib's built-in font.</summary>
    public string? Path { get; }

    public bool IsBuiltIn => Path is null;

    private bool Owned { get; }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (Owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
