using Orvella.Utility;
using Raylib_cs;

namespace BeadBench.Desktop.Ui;

/// <summary>The window's label font as the framework's text utilities see it: which characters it can draw.</summary>
internal sealed class GlyphSet(Font font) : IFont
{
    // Raylib answers a missing character with its fallback glyph, which carries another codepoint.
    public bool HasCharacter(char c) => Raylib.GetGlyphInfo(font, c).Value == c;
}
