/*
 * Checks the runs that the rich-text parser makes of tagged text, and that a text component keeps
 * its parsed runs until something they depend on changes. The parser is called directly; only the
 * component test needs a host. Runs are compared in order and by value, so text, colour, size,
 * boldness and sprite must all match.
 */
using BeadBench.Engine;

namespace BeadBench.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color Yellow = new(1f, 1f, 0f);

    [Fact]
    public void PayLineParsesIntoColouredLabelSpriteAndAmount()
    {
        // The closing tag ends the yellow, and the space after the sprite stays in the last run.
        var runs = RichTextParser.Parse("<color=yellow>Pay:</color><sprite=0> 313");

        Assert.Equal(
            [new TextRun("Pay:", Yellow), TextRun.ForSprite(0), new TextRun(" 313")],
            runs);
    }

    /// <summary>
    /// Styles nest, so red returns once blue is closed, and a tag left open holds to the end of the
    /// text. Hex 80 is 128, hence the alpha of 128 / 255.
    /// </summary>
    public static TheoryData<string, TextRun[]> Cases => new()
    {
        { "<sprite=0> 1250", [TextRun.ForSprite(0), new TextRun(" 1250")] },
        { "<color=#FF000080>a</color>b", [new TextRun("a", new Color(1f, 0f, 0f, 128 / 255f)), new TextRun("b")] },
        { "<b>big <size=60>BIG</size></b>!", [new TextRun("big ", Bold: true), new TextRun("BIG", Size: 60f, Bold: true), new TextRun("!")] },
        { "<COLOR=\"Yellow\"><sprite index=2></color>", [TextRun.ForSprite(2)] },
        { "<color=red>a<color=blue>b</color>c</color>", [new TextRun("a", new Color(1f, 0f, 0f)), new TextRun("b", new Color(0f, 0f, 1f)), new TextRun("c", new Color(1f, 0f, 0f))] },
        // Malformed or unknown tags stay on screen as typed.
        { "<colour=red>x", [new TextRun("<colour=red>x")] },
        { "<color=notacolour>x</color>", [new TextRun("<color=notacolour>x</color>")] },
        { "a</b>c", [new TextRun("a</b>c")] },
        { "<sprite=-1><size=0>z", [new TextRun("<sprite=-1><size=0>z")] },
        { "3 < 4 <b>ok", [new TextRun("3 < 4 "), new TextRun("ok", Bold: true)] },
        { "open <color=red", [new TextRun("open <color=red")] },
        { "<<b>x", [new TextRun("<"), new TextRun("x", Bold: true)] },
        { "<<<<a<b>x<</b>>", [new TextRun("<<<<a"), new TextRun("x<", Bold: true), new TextRun(">")] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesTagsAndKeepsMalformedOnesLiteral(string text, TextRun[] expected)
        => Assert.Equal(expected, RichTextParser.Parse(text));

    [Fact]
    public void TextParsesOnlyWhenItsTextChanges()
    {
        using var host = new EngineHost();
        var label = new GameObject("label").AddComponent<Text>();

        label.Value = "<sprite=0> " + 12;
        var first = label.Runs;
        // Joining an int builds a new string each time, so equal text in another instance must not
        // cause a second parse.
        label.Value = "<sprite=0> " + 12;
        _ = label.Runs;
        Assert.Equal(1, label.ParseCount);

        label.Value = "<sprite=0> 13";
        Assert.Equal(new TextRun(" 13"), label.Runs[1]);
        // The list is refilled in place: one kept from an earlier read now shows the new text.
        Assert.Same(first, label.Runs);
        Assert.Equal(2, label.ParseCount);

        // The flag alone, with the text untouched, must refresh the runs too.
        label.RichText = false;
        Assert.Equal([new TextRun("<sprite=0> 13")], label.Runs);
    }
}
