namespace BeadBench.Engine;

/// <summary>
/// One piece of parsed rich text: either literal text in one style or an inline sprite. A null
/// <see cref="Color"/> or <see cref="Size"/> means the text component's own colour or size.
/// </summary>
public readonly record struct TextRun(string Text, Color? Color = null, float? Size = null, bool Bold = false, int SpriteIndex = -1)
{
    public bool IsSprite => SpriteIndex >= 0;

    public static TextRun ForSprite(int index, float? size = null) => new(string.Empty, null, size, false, index);
}
