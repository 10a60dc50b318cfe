/*
 * Checks casing, right-to-left detection, font fallback, MD5, timing and sheet lookup against
 * fixed expected values. Several of these helpers keep static state, such as the font loader, the
 * default font, the throw switch and the performance clock. Tests replace that state, and Dispose
 * or a finally block puts it back. Problems that are logged instead of thrown are read back
 * through ConsoleScope.
 */
using System.Globalization;
using BeadBench.Engine;
using Microsoft.Extensions.Time.Testing;
using Orvella.Diagnostics;
using Orvella.Google.Sheets;
using Orvella.Utility;

namespace Orvella.Tests.Foundation;

public sealed class TextUtilityTests : IDisposable
{
    private readonly ConsoleScope console = new();

    public void Dispose()
    {
        console.Dispose();
        // Both resets run after each test, whether or not it touched the state, so a replaced
        // loader or disabled throwing cannot reach the next one.
        FontUtility.ResetForTests();
        Exceptions.ThrowExceptions = true;
    }

    /// <summary>
    /// Letters after the first in a sentence become lower case, and leading spaces go. In "one.  .
    /// two." the blank piece between the dots vanishes, giving "One.. Two.".
    /// </summary>
    [Theory]
    [InlineData("hello. WORLD.", "Hello. World.")]
    [InlineData("a..b", "A..B")]
    [InlineData("  x", "X")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    [InlineData("one. two", "One. Two")]
    [InlineData("one.  . two.", "One.. Two.")]
    [InlineData("mIxEd case", "Mixed case")]
    public void SentenceCase(string input, string expected) => Assert.Equal(expected, TextUtility.ToSentenceCase(input));

    [Fact]
    public void SentenceCaseWithAnotherDelimiter() => Assert.Equal("One! Two", TextUtility.ToSentenceCase("ONE! two", '!'));

    [Theory]
    [InlineData(TextCaseFormat.Raw, "bEad pET", "bEad pET")]
    [InlineData(TextCaseFormat.UpperCase, "bEad pET", "BEAD PET")]
    [InlineData(TextCaseFormat.LowerCase, "bEad pET", "bead pet")]
    [InlineData(TextCaseFormat.SentenceCase, "bEad pET. nEXT", "Bead pet. Next")]
    [InlineData(TextCaseFormat.TitleCase, "bEad pET", "Bead Pet")]
    public void ToCaseByFormat(TextCaseFormat format, string input, string expected)
    {
        // The invariant culture keeps the result independent of the machine's language settings.
        Assert.Equal(expected, TextUtility.ToCase(input, format, CultureInfo.InvariantCulture));
        Assert.Equal(expected, TextUtility.GetNonWrappedVisualStringFromBdiString(input, true, format));
    }

    [Fact]
    public void UnsupportedFormatIsAnArgumentError()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => TextUtility.ToCase("x", (TextCaseFormat)7));
        Assert.Equal("format", error.ParamName);
        Assert.Contains("Unsupported TextCaseFormat", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// U+05D0 is a Hebrew letter, while U+061C does not count. U+10800 lies beyond 16 bits, so its
    /// surrogate pair must be joined before the lookup, and the emoji pair before it must not
    /// match. In the last row only the second character counts, so the scan has to go past the
    /// first.
    /// </summary>
    [Theory]
    [InlineData("beads \u05D0 here", true)]
    [InlineData("Latin 0123 \u061C", false)]
    [InlineData("", false)]
    [InlineData("pair \U0001F600 then \U00010800", true)]
    [InlineData("\u200F", true)]
    [InlineData("\u05BF\u05BE", true)]
    public void RightToLeftDetection(string text, bool expected) => Assert.Equal(expected, TextUtility.IsAnyCharacterRightToLeft(text));

    /// <summary>
    /// Catches a range lost while editing the table; a deliberate change to the table must change
    /// this number too.
    /// </summary>
    [Fact]
    public void RangeTableHoldsEveryListedRange() => Assert.Equal(66, TextUtility.RightToLeftRangeCount);

    [Fact]
    public void BrokenSurrogateRaisesWithAHexDump()
    {
        // U+D800 is the first half of a surrogate pair and has no partner here. The dump lists
        // UTF-16 units in hex: 61 for "a", D800, then 62 for "b".
        var error = Assert.Throws<InvalidOperationException>(() => TextUtility.IsAnyCharacterRightToLeft("a\uD800b"));
        Assert.StartsWith("Exception in Right-To-Left text validation.\nOriginal string:\na\uD800b\nHex string dump:\n61 D800 62\nInner exception:\n", error.Message, StringComparison.Ordinal);

        // With throwing off, the same failure is logged as an error and the method returns false.
        Exceptions.ThrowExceptions = false;
        Assert.False(TextUtility.IsAnyCharacterRightToLeft("a\uD800b"));
        Assert.StartsWith("Exception has not been thrown! ", Assert.Single(console.Messages(ConsoleSeverity.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void ValidateTextFallsBackOnTheFirstMissingCharacter()
    {
        var latin = new CharsetFont("abc");
        var fallback = new CharsetFont("");
        var loads = 0;
        // Counts loads and knows a single name, so the test sees which resource is requested and
        // how often.
        FontUtility.BuiltInResourceLoader = name => { loads++; return name == "Arial.ttf" ? fallback : null; };

        // The font lacks the tab, the no-break space, the curly quote and the emoji, yet it is
        // kept without a warning: these characters are exempt from the check.
        Assert.Same(latin, FontUtility.ValidateText(latin, "ab\tc\u00A0\u2019\uD83D\uDE00"));
        Assert.Empty(console.Entries);

        Assert.Same(fallback, FontUtility.ValidateText(latin, "abz"));
        Assert.Same(fallback, FontUtility.ValidateText(latin, "y"));
        // Two fallbacks but one load, so the default font is kept after its first use.
        Assert.Equal(1, loads);
        Assert.Equal(["Unsupported character z (122) in text \"abz\"", "Unsupported character y (121) in text \"y\""], console.Messages(ConsoleSeverity.Warning));
    }

    [Fact]
    public void DefaultFontIsEmptyWhenTheResourceIsNoFont()
    {
        // A resource of the wrong type gives null instead of a cast error, and a font assigned
        // later is used as it is.
        FontUtility.BuiltInResourceLoader = _ => "not a font";
        Assert.Null(FontUtility.DefaultFont);
        var set = new CharsetFont("a");
        FontUtility.DefaultFont = set;
        Assert.Same(set, FontUtility.DefaultFont);
    }

    /// <summary>
    /// The accented letter takes two bytes in UTF-8, so its row fails if the string overload uses
    /// another encoding.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("\u00E9", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Md5OfUtf8(string input, string expected)
    {
        Assert.Equal(expected, CryptographyUtility.MD5(input));
        Assert.Equal(expected, CryptographyUtility.MD5(System.Text.Encoding.UTF8.GetBytes(input)));
    }

    [Fact]
    public void PerformanceMeasuresWithTheGivenClockAndIgnoresMisuse()
    {
        var clock = new FakeTimeProvider();
        var previous = Performance.Clock;
        // Time moves only through Advance, which makes the measured half second exact.
        Performance.Clock = clock;
        try
        {
            // Ending an unknown key and starting a running one must only log a message, never
            // throw.
            Performance.EndExecution("never");
            Performance.StartExecution("load");
            Performance.StartExecution("load");
            clock.Advance(TimeSpan.FromSeconds(0.5));
            Performance.EndExecution("load");
        }
        finally
        {
            Performance.Clock = previous;
        }

        Assert.Empty(Performance.RegisteredExecutions);
        // Half a second is about 30 frames at 60 per second. The figure is computed because float
        // division need not give exactly 30 and its text follows the current culture.
        Assert.Equal(
            [
                "The key never already not being currently measured. ignoring",
                "The key load already is measured. ignoring",
                "Execution of load ended. Measured time: 0.5. Approx: " + (0.5 / (1f / 60f)).ToString(CultureInfo.CurrentCulture) + " 60FPS frames",
            ],
            console.Messages(ConsoleSeverity.Info));
    }

    /// <summary>
    /// The first matching name gives the index into the guids, so "b" yields "2" and not "3". An
    /// index past the guids, a name differing in case, or null names yield an empty string.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "b" }, new[] { "1", "2", "3" }, "b", "2")]
    [InlineData(new[] { "a", "b", "b" }, new[] { "1" }, "b", "")]
    [InlineData(new[] { "a" }, new[] { "1" }, "B", "")]
    [InlineData(null, new[] { "1" }, "a", "")]
    public void PreferredSheetGuid(string[]? names, string[] guids, string preferred, string expected)
    {
        var cache = new GoogleSheetsCache { sheetsNames = names, sheetsGuids = guids, preferredSheet = preferred };
        Assert.Equal(expected, cache.PreferredSheetGuid);
    }

    /// <summary>
    /// A font that supports exactly the characters it is given, so a test decides which ones are
    /// missing.
    /// </summary>
    private sealed class CharsetFont(string characters) : IFont
    {
        public bool HasCharacter(char c) => characters.Contains(c, StringComparison.Ordinal);
    }
}
