/*
 * Pins down the small HTML subset that HostDocument.TryParse accepts and the reason it gives for
 * each refusal. One complete document is checked field by field, then the title rules, and then
 * documents that break one rule at a time. Refusals are matched on part of the message, so
 * rewording a reason in the parser means changing the rows here. The last test covers limits on
 * size, nesting and encoding. Both the byte and the string overload are used, and undecodable
 * input can only be given as bytes.
 */
using System.Text;
using BeadBench.Platform.CrossPromo;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.CrossPromo;

public sealed class HostDocumentTests
{
    [Fact]
    public void ADocumentInTheSubsetGivesItsTitleTextsPictureAndCallToAction()
    {
        // Passing error as the assertion message makes an unexpected refusal show its reason.
        Assert.True(HostDocument.TryParse(Encoding.UTF8.GetBytes(Creatives.Document), out var document, out var error), error);

        Assert.Equal("Knot Kingdom", document!.Title);
        Assert.Equal("Tie it. Build it.", document.Tagline);
        Assert.Equal(["Loop ropes into castles, bridges and towers."], document.Paragraphs);
        Assert.Equal("$asset_path_0$", document.ImagePlaceholder);
        Assert.Equal("Play free", document.CallToAction);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.tallbrook.knotkingdom", document.CallToActionHref);
        Assert.Equal(BeadBench.Engine.Color.FromBytes(0x33, 0xaa, 0x99, 255), document.Accent);
    }

    /// <summary>
    /// The first row has no heading, so the head title is used. The second has both: the h1 wins
    /// and its runs of spaces and line breaks shrink to single spaces. That row also shows that a
    /// link may sit inside div and section and may hold inline markup.
    /// </summary>
    [Theory]
    [InlineData("<title>Head title</title>", "<a href='market://details?id=x'>Get</a>", "Head title")]
    [InlineData("<title>Head title</title>", "<h1>  Spaced \n  out  </h1><div><section><a href='https://x.test'><b>Go</b> now</a></section></div>", "Spaced out")]
    public void TheTitleComesFromTheHeadingOrTheHead(string head, string body, string title)
    {
        Assert.True(HostDocument.TryParse("<!doctype html><html><head>" + head + "</head><body>" + body + "</body></html>", out var document, out var error), error);
        Assert.Equal(title, document!.Title);
    }

    /// <summary>
    /// The surrounding document is valid and already has an h1 and a link. That is why one extra
    /// link is enough for "more than one link", while an extra h1 with a bad attribute must be
    /// refused for the attribute.
    /// </summary>
    [Theory]
    [InlineData("<script>alert(1)</script>", "<script> is not allowed in the head")]
    [InlineData("<h1 onclick='x()'>T</h1>", "the attribute onclick on <h1>")]
    [InlineData("<h1 style='color:red'>T</h1>", "the attribute style on <h1>")]
    [InlineData("<iframe src='https://x.test'></iframe>", "<iframe> is not part of the host document subset")]
    [InlineData("<form><input></form>", "<form> is not part of the host document subset")]
    [InlineData("<a href='https://x.test'>Two</a>", "more than one link")]
    [InlineData("<img src='https://tracker.test/pixel.png'>", "is not a content placeholder")]
    [InlineData("<img src='$asset_path_0$'><img src='$asset_path_0$'>", "more than one <img>")]
    [InlineData("<h2>a</h2><h2>b</h2>", "more than one <h2>")]
    [InlineData("<p>1</p><p>2</p><p>3</p><p>4</p>", "more than 3 paragraphs")]
    [InlineData("loose words", "outside a heading, paragraph or link")]
    [InlineData("<p>a picture <img src='$asset_path_0$'> in text</p>", "<img> is not allowed inside <p>")]
    [InlineData("<p><a href='https://x.test'>inner</a></p>", "<a> is not allowed inside <p>")]
    public void ADocumentOutsideTheSubsetIsRefusedWithTheReason(string extra, string reason)
    {
        // A script row goes into the head, where its message expects it. Other extras follow the
        // valid link in the body.
        var html = "<html><head>" + (extra.StartsWith("<script", StringComparison.Ordinal) ? extra : string.Empty) + "</head><body><h1>T</h1><a href='https://x.test'>Go</a>"
            + (extra.StartsWith("<script", StringComparison.Ordinal) ? string.Empty : extra) + "</body></html>";

        Assert.False(HostDocument.TryParse(html, out var document, out var error));
        Assert.Null(document);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// These rows are whole documents, because something is missing or wrong in the parts that the
    /// previous test supplies. The address rows show that a link has to use http, https or market,
    /// and the meta rows that a bad colour or charset refuses the document rather than being
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("<html><body><a href='https://x.test'>Go</a></body></html>", "no title")]
    [InlineData("<html><body><h1>T</h1></body></html>", "no call-to-action link")]
    [InlineData("<html><body><h1>T</h1><a href='javascript:alert(1)'>Go</a></body></html>", "is not an http, https or market address")]
    [InlineData("<html><body><h1>T</h1><a href='file:///etc/passwd'>Go</a></body></html>", "is not an http, https or market address")]
    [InlineData("<html><head><meta name='theme-color' content='red'></head><body><h1>T</h1><a href='https://x'>Go</a></body></html>", "is not #rgb or #rrggbb")]
    [InlineData("<html><head><meta charset='latin-1'></head><body><h1>T</h1><a href='https://x'>Go</a></body></html>", "charset is not utf-8")]
    public void ADocumentMissingWhatItNeedsIsRefused(string html, string reason)
    {
        Assert.False(HostDocument.TryParse(html, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void HugeDeepOrUndecodableDocumentsAreRefusedBeforeTheyCostMuch()
    {
        // One byte over the limit of 65536. The content is no document either, so getting the size
        // message shows that length is checked before parsing.
        Assert.False(HostDocument.TryParse(new byte[HostDocument.MaxBytes + 1], out _, out var huge));
        Assert.Contains("more than the 65536", huge, StringComparison.Ordinal);

        // 5000 tags of five characters make about 25,000, well under the size limit, so it is the
        // depth limit of 16 that must stop this.
        var deep = "<html><body>" + string.Concat(Enumerable.Repeat("<div>", 5000)) + "<h1>T</h1><a href='https://x'>Go</a></body></html>";
        Assert.False(HostDocument.TryParse(deep, out _, out var nested));
        Assert.Contains("nested more than 16 deep", nested, StringComparison.Ordinal);

        // Inline tags inside a heading need their own case, as the limit has to hold there too.
        // 3000 spans come to about 18,000 characters, again below the size limit.
        var inlineDeep = "<html><body><h1>" + string.Concat(Enumerable.Repeat("<span>", 3000)) + "T</h1><a href='https://x'>Go</a></body></html>";
        Assert.False(HostDocument.TryParse(inlineDeep, out _, out var inlineNested));
        Assert.Contains("nested more than 16 deep", inlineNested, StringComparison.Ordinal);

        // The byte 0xff cannot occur in UTF-8, so decoding has to fail with this reason instead of
        // putting replacement characters into the text.
        Assert.False(HostDocument.TryParse([0x3c, 0x68, 0xff, 0xfe], out _, out var notText));
        Assert.Equal("it is not UTF-8 text", notText);
    }
}
