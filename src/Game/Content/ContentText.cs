using System.Text;

namespace BeadBench.Game.Content;

/// <summary>
/// Small checks shared by the content loaders: whether a file is text at all, whether it says
/// anything, and how a value from it is quoted in a log line (never raw bytes, never a whole page).
/// </summary>
internal static class ContentText
{
    private const int MaxShown = 40;

    /// <summary>
    /// True for a file that is not text: one with a NUL or another control character that no text
    /// editor writes (tab, line feed, carriage return and form feed are text).
    /// </summary>
    public static bool IsBinary(string text)
    {
        foreach (char c in text)
        {
            if ((c < ' ' && c is not ('\t' or '\n' or '\r' or '\f')) || c == '\u007F')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when no line holds anything but blanks or a "#" comment.</summary>
    public static bool IsBlank(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length > 0 && line[0] != '#')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// <paramref name="value"/> as it can be shown in a log line: control characters become '?',
    /// and a long value is cut with an ellipsis.
    /// </summary>
    public static string Show(string value)
    {
        var shown = new StringBuilder(Math.Min(value.Length, MaxShown + 1));
        foreach (char c in value)
        {
            if (shown.Length == MaxShown)
            {
                shown.Append('…');
                break;
            }

            shown.Append(char.IsControl(c) ? '?' : c);
        }

        return shown.ToString();
    }
}
