using System.Globalization;
using System.Text;

namespace BeadBench.Engine;

/// <summary>
/// Splits rich text into runs. Understood tags (names are case-insensitive):
/// &lt;color=name&gt; or &lt;color=#RRGGBB[AA]&gt; … &lt;/color&gt;, &lt;b&gt; … &lt;/b&gt;,
/// &lt;size=N&gt; … &lt;/size&gt; (N in the text's units) and &lt;sprite=N&gt; (or &lt;sprite index=N&gt;).
/// Tags nest. Anything else — an unknown tag, a bad value, a closing tag with nothing open, a '&lt;'
/// without a '&gt;' — is kept as literal text, so a typo shows up on screen instead of vanishing.
/// </summary>
public static class RichTextParser
{
    private static readonly Dictionary<string, Color> namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Hex(0x000000),
        ["white"] = Hex(0xFFFFFF),
        ["red"] = Hex(0xFF0000),
        ["green"] = Hex(0x008000),
        ["lime"] = Hex(0x00FF00),
        ["blue"] = Hex(0x0000FF),
        ["yellow"] = Hex(0xFFFF00),
        ["orange"] = Hex(0xFFA500),
        ["purple"] = Hex(0x800080),
        ["cyan"] = Hex(0x00FFFF),
        ["aqua"] = Hex(0x00FFFF),
        ["magenta"] = Hex(0xFF00FF),
        ["fuchsia"] = Hex(0xFF00FF),
        ["grey"] = Hex(0x808080),
        ["gray"] = Hex(0x808080),
        ["silver"] = Hex(0xC0C0C0),
        ["brown"] = Hex(0xA52A2A),
        ["maroon"] = Hex(0x800000),
        ["navy"] = Hex(0x000080),
        ["olive"] = Hex(0x808000),
        ["teal"] = Hex(0x008080),
        ["pink"] = Hex(0xFFC0CB),
        ["lightblue"] = Hex(0xADD8E6),
        ["darkblue"] = Hex(0x0000A0),
    };

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Replaces the contents of <paramref name="runs"/> with the runs of <paramref name="text"/>.</summary>
    public static void Parse(string? text, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var literal = new StringBuilder(text.Length);
        var colors = new List<Color>(2);
        var sizes = new List<float>(2);
        int boldDepth = 0;

        void Flush()
        {
            if (literal.Length == 0)
            {
                return;
            }

            runs.Add(new TextRun(
                literal.ToString(),
                colors.Count > 0 ? colors[^1] : null,
                sizes.Count > 0 ? sizes[^1] : null,
                boldDepth > 0));
            literal.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? TagEnd(text, i) : -1;
            if (close < 0)
            {
                literal.Append(c);
                i++;
                continue;
            }

            var tag = text.AsSpan(i + 1, close - i - 1).Trim();
            if (!ApplyTag(tag, colors, sizes, ref boldDepth, runs, Flush))
            {
                // Not a tag we know: show the '<' and read on, so a real tag after it still counts.
                literal.Append(c);
                i++;
                continue;
            }

            i = close + 1;
        }

        Flush();
    }

    /// <summary>
    /// The '&gt;' closing the tag that opens at <paramref name="open"/>, or -1. No tag holds a '&lt;', so
    /// the search stops at the next one: every character is looked at a bounded number of times and
    /// a long run of '&lt;' costs linear time instead of a scan to the end for each of them.
    /// </summary>
    private static int TagEnd(string text, int open)
    {
        int next = text.AsSpan(open + 1).IndexOfAny('<', '>');
        return next >= 0 && text[open + 1 + next] == '>' ? open + 1 + next : -1;
    }

    /// <summary>A colour by rich-text name ("yellow") or hex ("#FFCC00", "#FFCC0080").</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        value = Unquote(value);
        if (value.Length > 0 && value[0] == '#')
        {
            return Color.TryParseHex(value.ToString(), out color);
        }

        var lookup = namedColors.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }

    private static bool ApplyTag(ReadOnlySpan<char> tag, List<Color> colors, List<float> sizes, ref int boldDepth, List<TextRun> runs, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            boldDepth++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0)
            {
                return false;
            }

            flush();
            boldDepth--;
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            return Pop(colors, flush);
        }

        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            return Pop(sizes, flush);
        }

        if (TryValue(tag, "color", out var colorText))
        {
            if (!TryParseColor(colorText, out var color))
            {
                return false;
            }

            flush();
            colors.Add(color);
            return true;
        }

        if (TryValue(tag, "size", out var sizeText))
        {
            if (!float.TryParse(Unquote(sizeText), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !(size > 0f) || !float.IsFinite(size))
            {
                return false;
            }

            flush();
            sizes.Add(size);
            return true;
        }

        if (TryValue(tag, "sprite", out var spriteText) || TryValue(tag, "sprite index", out spriteText))
        {
            if (!int.TryParse(Unquote(spriteText), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                return false;
            }

            flush();
            runs.Add(TextRun.ForSprite(index, sizes.Count > 0 ? sizes[^1] : null));
            return true;
        }

        return false;
    }

    private static bool Pop<T>(List<T> stack, Action flush)
    {
        if (stack.Count == 0)
        {
            return false;
        }

        flush();
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    /// <summary>Matches "name=value" (spaces around '=' allowed) and gives the value.</summary>
    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=')
        {
            return false;
        }

        value = rest[1..].Trim();
        return value.Length > 0;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
        => value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
