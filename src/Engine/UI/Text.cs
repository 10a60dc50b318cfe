namespace BeadBench.Engine;

/// <summary>
/// A text label. With <see cref="RichText"/> on, the text is split into styled runs and inline
/// sprites (see <see cref="RichTextParser"/>); the runs are kept until the text changes, so a label
/// that is set to the same text every frame is parsed once. Sizes are in reference units.
/// </summary>
public sealed class Text : Graphic
{
    public enum TextAnchor
    {
        UpperLeft = 0,
        UpperCenter = 1,
        UpperRight = 2,
        MiddleLeft = 3,
        MiddleCenter = 4,
        MiddleRight = 5,
        LowerLeft = 6,
        LowerCenter = 7,
        LowerRight = 8,
    }

    private string text = string.Empty;
    private float fontSize = 48f;
    private TextAnchor alignment = TextAnchor.MiddleCenter;
    private bool richText = true;
    private bool bold;
    private float lineSpacing = 1f;
    private SpriteAsset? spriteAsset;

    [NonSerialized]
    private List<TextRun>? runs;

    [NonSerialized]
    private string? parsedText;

    [NonSerialized]
    private bool parsedRich;

    [NonSerialized]
    private int parseCount;

    /// <summary>Labels let the pointer through by default; a label on a button does not take its presses.</summary>
    public Text() => RaycastTarget = false;

    public string Value
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsFinite(value) && value > 0f ? value : fontSize;
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public bool RichText
    {
        get => richText;
        set => richText = value;
    }

    /// <summary>Bold for the whole label (a &lt;b&gt; tag makes part of it bold).</summary>
    public bool Bold
    {
        get => bold;
        set => bold = value;
    }

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = float.IsFinite(value) && value > 0f ? value : lineSpacing;
    }

    /// <summary>Sprites for &lt;sprite=N&gt;; null uses <see cref="Engine.SpriteAsset.Default"/>.</summary>
    public SpriteAsset? SpriteAsset
    {
        get => spriteAsset;
        set => spriteAsset = value;
    }

    public SpriteAsset? EffectiveSpriteAsset => spriteAsset ?? Engine.SpriteAsset.Default;

    /// <summary>The text as runs, parsed again only when the text or the rich-text switch changed.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            runs ??= new List<TextRun>(4);
            if (parsedText is null || parsedRich != richText || !string.Equals(parsedText, text, StringComparison.Ordinal))
            {
                Reparse();
            }

            return runs;
        }
    }

    /// <summary>How often the runs were built; shows that unchanged text is not parsed again.</summary>
    internal int ParseCount => parseCount;

    private void Reparse()
    {
        var list = runs!;
        if (richText)
        {
            RichTextParser.Parse(text, list);
        }
        else
        {
            list.Clear();
            if (text.Length > 0)
            {
                list.Add(new TextRun(text));
            }
        }

        parsedText = text;
        parsedRich = richText;
        parseCount++;
    }
}
