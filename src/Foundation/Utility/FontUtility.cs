namespace Orvella.Utility;

/// <summary>Falls back to the built-in font when a text holds characters its font cannot draw.</summary>
public static class FontUtility
{
    public const string BuiltInFontName = "Arial.ttf";

    private static IFont? defaultFont;
    private static bool defaultFontLoaded;

    /// <summary>
    /// Loads one of the engine's built-in resources by name; the host installs it. The result
    /// counts as the default font only when it is an <see cref="IFont"/>.
    /// </summary>
    public static Func<string, object?>? BuiltInResourceLoader { get; set; }

    /// <summary>The fallback font: loaded once from the built-in "Arial.ttf" unless set here.</summary>
    public static IFont? DefaultFont
    {
        get
        {
            if (defaultFont is null && !defaultFontLoaded)
            {
                defaultFontLoaded = true;
                defaultFont = BuiltInResourceLoader?.Invoke(BuiltInFontName) as IFont;
            }

            return defaultFont;
        }

        set
        {
            defaultFont = value;
            defaultFontLoaded = true;
        }
    }

    /// <summary>Control and spacing characters every font is taken to handle; the rest is the font's answer.</summary>
    public static bool FontHasCharacter(IFont? font, char c) => c switch
    {
        '\t' or '\n' or '\r' or (char)127 or (char)160 or (char)8217 => true,
        _ => font?.HasCharacter(c) ?? false,
    };

    /// <summary>The source font when it can draw every character of <paramref name="text"/>, otherwise the default font.</summary>
    public static IFont? ValidateText(IFont? sourceFont, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return sourceFont;
        }

        foreach (var unit in text)
        {
            if (char.IsSurrogate(unit))
            {
                continue;
            }

            if (!FontHasCharacter(sourceFont, unit))
            {
                Log.WarningFormat("Unsupported character {0} ({1}) in text \"{2}\"", unit, (int)unit, text);
                return DefaultFont;
            }
        }

        return sourceFont;
    }

    internal static void ResetForTests()
    {
        defaultFont = null;
        defaultFontLoaded = false;
        BuiltInResourceLoader = null;
    }
}
