/*
 * Changes the letter case of text by a chosen format and tells whether text holds a right-to-left
 * character. Case requests go through one switch, which resolves a missing culture and hands
 * sentence and title casing to their own routines; the shorter overloads fill in the default
 * delimiter or culture. Detection walks the text by code point and looks each one up in a sorted
 * table of ranges. The table is read and never written, so no call depends on an earlier one.
 */
using System.Globalization;
using System.Text;

namespace Orvella.Utility;

/// <summary>Case conversion and right-to-left detection for localised text.</summary>
public static class TextUtility
{
    public const char DefaultSentenceDelimiter = '.';

    // Inclusive code point ranges of the right-to-left classes R and AL that localised text uses.
    private static readonly int[] rightToLeftRanges =
    [
        0x05BE, 0x05BE, 0x05C0, 0x05C0, 0x05C3, 0x05C3, 0x05C6, 0x05C6, 0x05D0, 0x05EA, 0x05F0, 0x05F4,
        0x0608, 0x0608, 0x060B, 0x060B, 0x060D, 0x060D, 0x061B, 0x061B, 0x061E, 0x064A, 0x066D, 0x066F,
        0x0671, 0x06D5, 0x06E5, 0x06E6, 0x06EE, 0x06EF, 0x06FA, 0x070D, 0x0710, 0x0710, 0x0712, 0x072F,
        0x074D, 0x07A5, 0x07B1, 0x07B1, 0x07C0, 0x07EA, 0x07F4, 0x07F5, 0x07FA, 0x07FA, 0x0800, 0x0815,
        0x081A, 0x081A, 0x0824, 0x0824, 0x0828, 0x0828, 0x0830, 0x083E, 0x0840, 0x0858, 0x085E, 0x085E,
        0x200F, 0x200F, 0xFB1D, 0xFB1D, 0xFB1F, 0xFB28, 0xFB2A, 0xFB36, 0xFB38, 0xFB3C, 0xFB3E, 0xFB3E,
        0xFB40, 0xFB41, 0xFB43, 0xFB44, 0xFB46, 0xFBC1, 0xFBD3, 0xFD3D, 0xFD50, 0xFD8F, 0xFD92, 0xFDC7,
        0xFDF0, 0xFDFC, 0xFE70, 0xFE74, 0xFE76, 0xFEFC, 0x10800, 0x10805, 0x10808, 0x10808, 0x1080A, 0x10835,
        0x10837, 0x10838, 0x1083C, 0x1083C, 0x1083F, 0x10855, 0x10857, 0x1085F, 0x10900, 0x1091B, 0x10920, 0x10939,
        0x1093F, 0x1093F, 0x10A00, 0x10A00, 0x10A10, 0x10A13, 0x10A15, 0x10A17, 0x10A19, 0x10A33, 0x10A40, 0x10A47,
        0x10A50, 0x10A58, 0x10A60, 0x10A7F, 0x10B00, 0x10B35, 0x10B40, 0x10B55, 0x10B58, 0x10B72, 0x10B78, 0x10B7F,
    ];

    /// <summary>
    /// Each range takes two entries, its start and its end, so the table's length must stay even.
    /// </summary>
    internal static int RightToLeftRangeCount => rightToLeftRanges.Length / 2;

    public static string ToCase(string item, TextCaseFormat format) => ToCase(item, format, null);

    /// <param name="culture">Null means the current culture.</param>
    public static string ToCase(string item, TextCaseFormat format, CultureInfo? culture)
    {
        culture ??= CultureInfo.CurrentCulture;
        // A null item comes back as null from each supported format, while an unknown format
        // throws whatever the item is.
        return format switch
        {
            TextCaseFormat.Raw => item,
            TextCaseFormat.UpperCase => item?.ToUpper(culture)!,
            TextCaseFormat.LowerCase => item?.ToLower(culture)!,
            TextCaseFormat.SentenceCase => ToSentenceCase(item, DefaultSentenceDelimiter, culture),
            TextCaseFormat.TitleCase => ToTitleCase(item, culture),
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unsupported TextCaseFormat"),
        };
    }

    public static string ToSentenceCase(string item) => ToSentenceCase(item, DefaultSentenceDelimiter, null);

    public static string ToSentenceCase(string item, char delimiter) => ToSentenceCase(item, delimiter, null);

    public static string ToSentenceCase(string item, CultureInfo? culture) => ToSentenceCase(item, DefaultSentenceDelimiter, culture);

    /// <summary>Each delimited part starts with a capital and is lower case after it; blank parts vanish.</summary>
    public static string ToSentenceCase(string item, char delimiter, CultureInfo? culture)
    {
        if (string.IsNullOrEmpty(item))
        {
            return item;
        }

        var trimmed = item.Trim();
        // Text of white space alone ends here as an empty string, which also keeps the
        // last-character read below in range.
        if (trimmed.Length == 0)
        {
            return trimmed;
        }

        culture ??= CultureInfo.CurrentCulture;
        // A closing delimiter makes Split yield an empty last part. It is left out of the count
        // and the delimiter is written back in the loop: "hello. wORLD." splits into "hello", "
        // wORLD" and "", the count is 2, and the result is "Hello. World.".
        var endsWithDelimiter = trimmed[^1] == delimiter;
        var parts = trimmed.Split(delimiter);
        var count = endsWithDelimiter ? parts.Length - 1 : parts.Length;
        var result = new StringBuilder(trimmed.Length);
        for (var i = 0; i < count; i++)
        {
            var part = parts[i];
            var first = 0;
            while (first < part.Length && char.IsWhiteSpace(part[first]))
            {
                first++;
            }

            // A blank part adds nothing, yet its delimiter is still written below, so "a. .b"
            // becomes "A..B".
            if (first < part.Length)
            {
                result.Append(part, 0, first);
                result.Append(char.ToUpper(part[first], culture));
                result.Append(part[(first + 1)..].ToLower(culture));
            }

            if (i < count - 1 || endsWithDelimiter)
            {
                result.Append(delimiter);
            }
        }

        return result.ToString();
    }

    public static string ToTitleCase(string item) => ToTitleCase(item, null);

    /// <summary>Lower case in <paramref name="culture"/>, then the current culture's title casing.</summary>
    public static string ToTitleCase(string item, CultureInfo? culture)
    {
        if (string.IsNullOrEmpty(item))
        {
            return item;
        }

        culture ??= CultureInfo.CurrentCulture;
        // TextInfo.ToTitleCase leaves words written wholly in capitals as they are, so the text is
        // lowered first; otherwise "HELLO world" would give "HELLO World" and not "Hello World".
        return CultureInfo.CurrentCulture.TextInfo.ToTitleCase(item.ToLower(culture));
    }

    /// <summary>The text in logical order with the case applied; the right-to-left flag is accepted for callers that pass it.</summary>
    public static string GetNonWrappedVisualStringFromBdiString(string text, bool rightToLeft, TextCaseFormat caseFormat) =>
        ToCase(text, caseFormat, null);

    public static string GetNonWrappedVisualStringFromBdiString(string text, bool rightToLeft, TextCaseFormat caseFormat, CultureInfo? cultureInfo) =>
        ToCase(text, caseFormat, cultureInfo);

    public static bool IsAnyCharacterRightToLeft(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            // A valid surrogate pair advances by two, because a lookup starting at its low half
            // would throw. The walk stops at the first match, so a broken surrogate after that
            // point goes unnoticed.
            for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                if (IsCharacterRAndAlCat(text, i))
                {
                    return true;
                }
            }
        }
        catch (ArgumentException e)
        {
            // Dumps each UTF-16 unit in hex, so an unpaired surrogate that cannot be displayed
            // still shows: "A" followed by a lone D800 gives "41 D800".
            var hex = string.Join(' ', text.Select(c => ((int)c).ToString("X", CultureInfo.InvariantCulture)));
            Exceptions.Throw(new InvalidOperationException(
                "Exception in Right-To-Left text validation.\nOriginal string:\n" + text + "\nHex string dump:\n" + hex + "\nInner exception:\n" + e.Message,
                e));
        }

        // Also reached when Exceptions.Throw returns after a broken surrogate, so such text then
        // counts as not right-to-left.
        return false;
    }

    /// <summary>True when the code point at the position is a right-to-left letter; a broken surrogate pair raises.</summary>
    public static bool IsCharacterRAndAlCat(string text, int positionInText)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var codePoint = char.ConvertToUtf32(text, positionInText);
        var ranges = rightToLeftRanges;
        for (var i = 0; i < ranges.Length; i += 2)
        {
            // Relies on the ranges being ascending and not overlapping: once a start lies above
            // the code point, no later range can hold it. 0x0660 passes the range ending at
            // 0x064A, meets the start 0x066D and yields false. A range added out of order would be
            // missed.
            if (codePoint < ranges[i])
            {
                return false;
            }

            if (codePoint <= ranges[i + 1])
            {
                return true;
            }
        }

        return false;
    }
}
