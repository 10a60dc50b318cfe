using System.Text;

namespace BeadBench.Platform.Privacy;

/// <summary>
/// Breaks a configured text into lines that fit a card. Labels do not wrap by themselves, and the
/// texts of the privacy screens come from configuration (and translations), so their length is
/// not known in advance. Widths are estimated from typical sans-serif advances, erring wide.
/// </summary>
public static class TextWrap
{
    /// <summary>The text with line breaks so that no line is wider than <paramref name="maxWidth"/> at <paramref name="fontSize"/>.</summary>
    public static string Wrap(string? text, float fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f || maxWidth <= 0f)
        {
            return text ?? string.Empty;
        }

        var result = new StringBuilder(text.Length + 8);
        var paragraphs = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }

            float lineWidth = 0f;
            bool lineHasWord = false;
            foreach (var word in paragraphs[p].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                float wordWidth = Measure(word, fontSize);
                float spaceWidth = Measure(" ", fontSize);
                if (lineHasWord && lineWidth + spaceWidth + wordWidth > maxWidth)
                {
                    result.Append('\n');
                    lineWidth = 0f;
                    lineHasWord = false;
                }

                if (lineHasWord)
                {
                    result.Append(' ');
                    lineWidth += spaceWidth;
                }

                // A single word longer than the line is cut where it no longer fits.
                foreach (var c in word)
                {
                    float w = Advance(c) * fontSize;
                    if (lineWidth + w > maxWidth && lineWidth > 0f && !lineHasWord)
                    {
                        result.Append('\n');
                        lineWidth = 0f;
                    }

                    result.Append(c);
                    lineWidth += w;
                }

                lineHasWord = true;
            }
        }

        return result.ToString();
    }

    /// <summary>The number of lines of a wrapped text.</summary>
    public static int LineCount(string text) => string.IsNullOrEmpty(text) ? 1 : text.Count(c => c == '\n') + 1;

    public static float Measure(string text, float fontSize)
    {
        float width = 0f;
        foreach (var c in text)
        {
            width += Advance(c);
        }

        return width * fontSize;
    }

    // Advances in em of a wide sans-serif face (DejaVu Sans is among the widest a desktop picks).
    private static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'j' or 'l' or '.' or ',' or '\'' or ':' or ';' or '!' or '|' => 0.3f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '-' => 0.42f,
        'm' or 'w' => 0.92f,
        'M' or 'W' => 1.0f,
        >= 'A' and <= 'Z' => 0.72f,
        >= '0' and <= '9' => 0.64f,
        '&' or '@' or '%' => 0.8f,
        _ => 0.62f,
    };
}
