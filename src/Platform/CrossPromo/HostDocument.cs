/*
 * Turns the text of an HTML file into a title, tagline, paragraphs, image placeholder and link
 * that a layout can draw, or into a reason why it cannot. The byte overload of TryParse checks
 * size and encoding, then hands the text to the string overload, which has AngleSharp build the
 * tree. A fresh Reader walks that tree once: Read gathers the parts in its fields and stops at the
 * first thing not allowed. Only after Read succeeds does Build check that the required parts are
 * present and create the document. The reasons are clauses without a capital or full stop, ready
 * to sit inside a longer message.
 */
using System.Globalization;
using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;
using BeadBench.Engine;

namespace BeadBench.Platform.CrossPromo;

/// <summary>
/// A cross-promotion host document read into the small subset of HTML the desktop web views lay
/// out. Anything outside the subset is refused with a reason, so a creative is either shown as its
/// author meant or not at all, never as a blank or half-drawn ad.
/// <para>The subset:</para>
/// <list type="bullet">
/// <item>at most <see cref="MaxBytes"/> bytes of UTF-8, elements nested at most <see cref="MaxDepth"/> deep;</item>
/// <item>in the head: <c>title</c>, and <c>meta</c> with <c>charset</c>, or <c>name</c> = theme-color (a #rgb or #rrggbb accent for the button), viewport or description with <c>content</c>;</item>
/// <item>in the body: one <c>h1</c> (the title; the head's <c>title</c> stands in when there is none), at most one <c>h2</c>
/// (a tagline), at most <see cref="MaxParagraphs"/> <c>p</c>, at most one <c>img</c> whose <c>src</c> is a placeholder such as
/// "$asset_path_0$" (the ad's content file), and exactly one <c>a</c> with an http, https or market <c>href</c> and a label: the call to action;</item>
/// <item>grouping elements <c>div</c>, <c>section</c>, <c>header</c>, <c>footer</c>, <c>main</c>, <c>article</c> anywhere in the body,
/// and <c>span</c>, <c>b</c>, <c>strong</c>, <c>i</c>, <c>em</c>, <c>small</c> and <c>br</c> inside text;</item>
/// <item>attributes <c>id</c>, <c>class</c>, <c>lang</c>, <c>dir</c>, <c>title</c> anywhere, plus those named above; no scripts, styles, frames, forms,
/// event handlers or other elements.</item>
/// </list>
/// </summary>
public sealed class HostDocument
{
    /// <summary>
    /// The limit is inclusive: exactly 65,536 bytes pass and one more is refused.
    /// </summary>
    public const int MaxBytes = 64 * 1024;
    /// <summary>
    /// Depth counts from the children of the html element, so body is 1 and a div directly in it is
    /// 2. Fifteen nested divs reach 16 and pass; a sixteenth is refused.
    /// </summary>
    public const int MaxDepth = 16;
    public const int MaxParagraphs = 3;
    /// <summary>
    /// The text limits count UTF-16 units after white space has been collapsed, so indentation in
    /// the source does not use them up.
    /// </summary>
    public const int MaxTitleLength = 60;
    public const int MaxTaglineLength = 80;
    public const int MaxParagraphLength = 240;
    public const int MaxCallToActionLength = 24;

    /// <summary>
    /// Elements that only group others: Read descends into them and keeps nothing of the grouping
    /// itself. They may not hold text of their own.
    /// </summary>
    private static readonly HashSet<string> containers = new(StringComparer.Ordinal) { "div", "section", "header", "footer", "main", "article" };
    /// <summary>
    /// Accepted only by ReadText, inside a heading, paragraph or link. Directly in the body or in a
    /// grouping element they are refused like an unknown element.
    /// </summary>
    private static readonly HashSet<string> inline = new(StringComparer.Ordinal) { "span", "b", "strong", "i", "em", "small", "br" };
    /// <summary>
    /// Accepted on every element and then ignored; none of their values reaches the document.
    /// </summary>
    private static readonly HashSet<string> commonAttributes = new(StringComparer.Ordinal) { "id", "class", "lang", "dir", "title" };
    /// <summary>
    /// Throws on malformed bytes. Encoding.UTF8 would put replacement characters in their place,
    /// and the refusal in TryParse would never happen.
    /// </summary>
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Private, so an instance can only come from Reader.Build, after the checks have passed.
    /// </summary>
    private HostDocument(string title, string? tagline, IReadOnlyList<string> paragraphs, string? imagePlaceholder, string? imageAlt, string callToAction, string callToActionHref, Color? accent)
    {
        Title = title;
        Tagline = tagline;
        Paragraphs = paragraphs;
        ImagePlaceholder = imagePlaceholder;
        ImageAlt = imageAlt;
        CallToAction = callToAction;
        CallToActionHref = callToActionHref;
        Accent = accent;
    }

    public string Title { get; }

    /// <summary>
    /// Null without an h2, but an empty string when the h2 is there and holds no text.
    /// </summary>
    public string? Tagline { get; }

    /// <summary>
    /// In document order and without blank paragraphs; empty when the document has none.
    /// </summary>
    public IReadOnlyList<string> Paragraphs { get; }

    /// <summary>The placeholder the image stands for ("$asset_path_0$"), or null for a document without an image.</summary>
    public string? ImagePlaceholder { get; }

    /// <summary>
    /// Null without an image, and an empty string for an image that has no alt text.
    /// </summary>
    public string? ImageAlt { get; }

    /// <summary>The label of the call-to-action link.</summary>
    public string CallToAction { get; }

    /// <summary>
    /// Trimmed, and already accepted by IsActionAddress.
    /// </summary>
    public string CallToActionHref { get; }

    /// <summary>The theme colour the document asks for, if any.</summary>
    public Color? Accent { get; }

    /// <summary>Reads a host document file's bytes; false with a reason when it is not in the subset.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out HostDocument? document, out string error)
    {
        document = null;
        // Checked before decoding, so an oversized file is turned away without a string being
        // built from it.
        if (bytes.Length > MaxBytes)
        {
            error = $"it is {bytes.Length} bytes, more than the {MaxBytes} a host document may have";
            return false;
        }

        string text;
        try
        {
            text = strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            error = "it is not UTF-8 text";
            return false;
        }

        return TryParse(text, out document, out error);
    }

    /// <summary>Reads a host document; false with a reason when it is not in the subset.</summary>
    public static bool TryParse(string html, out HostDocument? document, out string error)
    {
        document = null;
        // Repeated here because callers can come straight to this overload. It counts encoded
        // bytes rather than characters: 30,000 characters of three bytes each are 90,000 bytes and
        // too large.
        if (html is null || Encoding.UTF8.GetByteCount(html) > MaxBytes)
        {
            error = $"it is larger than the {MaxBytes} bytes a host document may have";
            return false;
        }

        IDocument parsed;
        try
        {
            // An HTML parser repairs bad markup instead of rejecting it, so the subset is checked
            // on the resulting tree and not on the source. Even an empty text gets html, head and
            // body elements; it passes Read and is refused by Build for want of a title.
            parsed = new HtmlParser(new HtmlParserOptions { IsScripting = false }).ParseDocument(html);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"it cannot be read as HTML ({e.Message})";
            return false;
        }

        // A Reader accumulates what it finds in its fields, so each document needs a new one.
        var reader = new Reader();
        if (!reader.Read(parsed, out error))
        {
            return false;
        }

        document = reader.Build(out error);
        return document is not null;
    }

    /// <summary>Whether an address may be a call to action: http, https or a market link.</summary>
    public static bool IsActionAddress(string? href) =>
        !string.IsNullOrWhiteSpace(href)
        && Uri.TryCreate(href.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == "market");

    /// <summary>
    /// The prefix is 12 characters long and the closing $ is one more, so a length above 13
    /// guarantees at least one digit between them: "$asset_path_0$" has 14 and passes,
    /// "$asset_path_$" has 13 and does not.
    /// </summary>
    private static bool IsPlaceholder(string? src) =>
        src is { Length: > 13 } s && s.StartsWith("$asset_path_", StringComparison.Ordinal) && s.EndsWith('$') && s[12..^1].All(char.IsAsciiDigit);

    /// <summary>
    /// Reduces each run of white space to one space, trims both ends and drops other control
    /// characters, so line breaks and indentation in the markup do not show. "  Play \n now "
    /// becomes "Play now".
    /// </summary>
    private static string Collapse(string text)
    {
        var result = new StringBuilder(text.Length);
        bool space = false;
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                // Only remembered here and written before the next visible character, which is why
                // trailing white space vanishes. Leading white space is never remembered, since
                // the result is still empty.
                space = result.Length > 0;
                continue;
            }

            if (char.IsControl(c))
            {
                continue;
            }

            if (space)
            {
                result.Append(' ');
                space = false;
            }

            result.Append(c);
        }

        return result.ToString();
    }

    /// <summary>
    /// Accepts #rgb and #rrggbb in either letter case, with white space around them; anything else
    /// gives false.
    /// </summary>
    private static bool TryParseColour(string? value, out Color colour)
    {
        colour = default;
        if (value is null)
        {
            return false;
        }

        var hex = value.Trim();
        if (hex.Length is not (4 or 7) || hex[0] != '#' || !hex[1..].All(char.IsAsciiHexDigit))
        {
            return false;
        }

        if (hex.Length == 4)
        {
            // Doubles each digit of the short form: "#f80" becomes "#ff8800", which is read below
            // as red 255, green 136 and blue 0.
            hex = string.Concat("#", new string(hex[1], 2), new string(hex[2], 2), new string(hex[3], 2));
        }

        int rgb = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Each cast keeps the low eight bits, so the shifts pick out red, green and blue in turn;
        // alpha is always opaque.
        colour = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
        return true;
    }

    /// <summary>Walks the parsed tree without recursion, refusing the first thing outside the subset.</summary>
    private sealed class Reader
    {
        private string? headTitle;
        /// <summary>
        /// Null means no h1 has been seen, while an empty string means one was seen without text.
        /// The test for a second h1 relies on that difference, and the tagline works the same way.
        /// </summary>
        private string? heading;
        private string? tagline;
        private readonly List<string> paragraphs = [];
        private string? image;
        private string? imageAlt;
        /// <summary>
        /// Counts every a element met, so a second one is refused whatever it contains.
        /// </summary>
        private int links;
        private string? actionLabel;
        private string? actionHref;
        private Color? accent;

        public bool Read(IDocument parsed, out string error)
        {
            var root = parsed.DocumentElement;
            if (root is null)
            {
                error = "it has no document element";
                return false;
            }

            // The html element is not put on the stack below, so its attributes have to be checked
            // here.
            if (!CheckAttributes(root, out error))
            {
                return false;
            }

            // An explicit stack keeps deep nesting from consuming the call stack. Each entry
            // carries its depth, because the limit applies to every branch separately.
            var stack = new Stack<(IElement Element, int Depth)>();
            // Pushed last to first, so the head is popped before the body and everything is
            // visited in document order. Paragraph order depends on this, and so does which reason
            // is reported first.
            foreach (var child in root.Children.Reverse())
            {
                stack.Push((child, 1));
            }

            while (stack.Count > 0)
            {
                var (element, depth) = stack.Pop();
                if (depth > MaxDepth)
                {
                    error = $"its elements are nested more than {MaxDepth} deep";
                    return false;
                }

                // Runs before the element is looked at, so a disallowed attribute is refused even
                // on an element whose content is otherwise ignored.
                if (!CheckAttributes(element, out error))
                {
                    return false;
                }

                var name = element.LocalName;
                bool inHead = element.ParentElement?.LocalName == "head";
                switch (name)
                {
                    case "head":
                    case "body":
                        // Only direct children of the html element count as head and body.
                        if (element.ParentElement != root)
                        {
                            error = $"<{name}> is misplaced";
                            return false;
                        }

                        if (name == "body" && !CheckNoLooseText(element, out error))
                        {
                            return false;
                        }

                        PushChildren(stack, element, depth);
                        // Continues the outer loop, not the switch, so an element handled here
                        // skips the checks meant for body content.
                        continue;
                    case "title" when inHead:
                        // A later title replaces an earlier one. The length is left to Build,
                        // since an h1 may make this text irrelevant.
                        headTitle = Collapse(element.TextContent);
                        continue;
                    case "meta" when inHead:
                        if (!ReadMeta(element, out error))
                        {
                            return false;
                        }

                        continue;
                }

                // The head accepts only the elements handled above. A title or meta in the body
                // gets past this test and is refused by the default case below.
                if (inHead)
                {
                    error = $"<{name}> is not allowed in the head";
                    return false;
                }

                if (containers.Contains(name))
                {
                    if (!CheckNoLooseText(element, out error))
                    {
                        return false;
                    }

                    PushChildren(stack, element, depth);
                    continue;
                }

                switch (name)
                {
                    case "h1":
                        if (heading is not null)
                        {
                            error = "it has more than one <h1>";
                            return false;
                        }

                        // ReadText checks everything beneath the element itself, so its children
                        // are not pushed on this stack. The same holds for h2, p and a.
                        if (!ReadText(element, depth, MaxTitleLength, out heading, out error))
                        {
                            return false;
                        }

                        break;
                    case "h2":
                        if (tagline is not null)
                        {
                            error = "it has more than one <h2>";
                            return false;
                        }

                        if (!ReadText(element, depth, MaxTaglineLength, out tagline, out error))
                        {
                            return false;
                        }

                        break;
                    case "p":
                        // Tested before the text is read, so once three paragraphs are kept a
                        // further p is refused even if it is blank.
                        if (paragraphs.Count == MaxParagraphs)
                        {
                            error = $"it has more than {MaxParagraphs} paragraphs";
                            return false;
                        }

                        if (!ReadText(element, depth, MaxParagraphLength, out var paragraph, out error))
                        {
                            return false;
                        }

                        // Blank paragraphs are accepted but neither kept nor counted towards the
                        // limit.
                        if (paragraph.Length > 0)
                        {
                            paragraphs.Add(paragraph);
                        }

                        break;
                    case "img":
                        if (image is not null)
                        {
                            error = "it has more than one <img>";
                            return false;
                        }

                        // The source must be a placeholder, so a document cannot name an image
                        // address or file of its own.
                        var src = element.GetAttribute("src");
                        if (!IsPlaceholder(src))
                        {
                            error = $"its <img> src \"{Shorten(src)}\" is not a content placeholder such as \"{WebViewCallbacks.ContentPlaceholder}\"";
                            return false;
                        }

                        image = src;
                        imageAlt = Collapse(element.GetAttribute("alt") ?? string.Empty);
                        break;
                    case "a":
                        if (++links > 1)
                        {
                            error = "it has more than one link; a host document has one call to action";
                            return false;
                        }

                        actionHref = element.GetAttribute("href")?.Trim();
                        if (!IsActionAddress(actionHref))
                        {
                            error = $"its link \"{Shorten(actionHref)}\" is not an http, https or market address";
                            return false;
                        }

                        // An empty label passes here and is refused by Build.
                        if (!ReadText(element, depth, MaxCallToActionLength, out actionLabel, out error))
                        {
                            return false;
                        }

                        break;
                    default:
                        error = $"<{name}> is not part of the host document subset";
                        return false;
                }
            }

            error = string.Empty;
            return true;
        }

        /// <summary>
        /// Checks what only the whole document can show: that a title and a labelled link exist.
        /// Call it after Read has returned true, because it does not repeat the checks made there.
        /// </summary>
        public HostDocument? Build(out string error)
        {
            // An h1 without text counts as missing, so the head's title takes its place.
            var title = string.IsNullOrEmpty(heading) ? headTitle : heading;
            if (string.IsNullOrEmpty(title))
            {
                error = "it has no title (an <h1> or the head's <title>)";
                return null;
            }

            // Matters for a title taken from the head; an h1 was already held to this length by
            // ReadText.
            if (title.Length > MaxTitleLength)
            {
                error = $"its title is longer than {MaxTitleLength} characters";
                return null;
            }

            if (links == 0 || string.IsNullOrEmpty(actionLabel) || actionHref is null)
            {
                error = "it has no call-to-action link with a label";
                return null;
            }

            error = string.Empty;
            return new HostDocument(title, tagline, paragraphs, image, imageAlt, actionLabel, actionHref, accent);
        }

        private bool ReadMeta(IElement meta, out string error)
        {
            error = string.Empty;
            // A charset settles the matter: a name or content on the same element is not looked
            // at.
            if (meta.HasAttribute("charset"))
            {
                if (!string.Equals(meta.GetAttribute("charset"), "utf-8", StringComparison.OrdinalIgnoreCase))
                {
                    error = "its charset is not utf-8";
                    return false;
                }

                return true;
            }

            // A meta with neither charset nor name leaves this null, which falls to the default
            // case and is refused with "(none)" as its name.
            var name = meta.GetAttribute("name")?.Trim().ToLowerInvariant();
            var content = meta.GetAttribute("content");
            switch (name)
            {
                case "theme-color":
                    if (!TryParseColour(content, out var colour))
                    {
                        error = $"its theme-color \"{Shorten(content)}\" is not #rgb or #rrggbb";
                        return false;
                    }

                    // The last theme-color wins when there are several.
                    accent = colour;
                    return true;
                case "viewport":
                case "description":
                    // Accepted so that ordinary pages pass, but the content is not used.
                    return true;
                default:
                    error = $"<meta name=\"{Shorten(name)}\"> is not part of the host document subset";
                    return false;
            }
        }

        /// <summary>The text of a heading, paragraph or link: inline elements only, within the depth and length limits.</summary>
        private static bool ReadText(IElement element, int depth, int maxLength, out string text, out string error)
        {
            text = string.Empty;
            var stack = new Stack<(IElement Element, int Depth)>();
            // Starts from the depth of the heading, paragraph or link, so inline nesting counts
            // towards the same limit as the elements around it.
            PushChildren(stack, element, depth);
            while (stack.Count > 0)
            {
                var (child, childDepth) = stack.Pop();
                if (childDepth > MaxDepth)
                {
                    error = $"its elements are nested more than {MaxDepth} deep";
                    return false;
                }

                // Refuses a link or image inside a paragraph, so those are found only by Read,
                // which counts them.
                if (!inline.Contains(child.LocalName))
                {
                    error = $"<{child.LocalName}> is not allowed inside <{element.LocalName}>";
                    return false;
                }

                if (!CheckAttributes(child, out error))
                {
                    return false;
                }

                PushChildren(stack, child, childDepth);
            }

            // TextContent joins the text of all descendants. The loop has already vetted those
            // elements, so nothing from a disallowed one can end up in the result.
            text = Collapse(element.TextContent);
            if (text.Length > maxLength)
            {
                error = $"the text of its <{element.LocalName}> is longer than {maxLength} characters";
                return false;
            }

            error = string.Empty;
            return true;
        }

        /// <summary>
        /// Grouping elements contribute no text to the document, so words placed directly in them
        /// would be lost silently; refusing them tells the author instead. White space between tags
        /// and comments are let through.
        /// </summary>
        private static bool CheckNoLooseText(IElement element, out string error)
        {
            foreach (var node in element.ChildNodes)
            {
                if (node.NodeType == NodeType.Text && !string.IsNullOrWhiteSpace(node.TextContent))
                {
                    error = $"it has text \"{Shorten(Collapse(node.TextContent))}\" outside a heading, paragraph or link";
                    return false;
                }
            }

            error = string.Empty;
            return true;
        }

        /// <summary>
        /// An allow list by element and attribute, so anything not named is refused, including
        /// style and event handlers such as onclick. The width and height of an image are accepted
        /// but not read.
        /// </summary>
        private static bool CheckAttributes(IElement element, out string error)
        {
            foreach (var attribute in element.Attributes)
            {
                var name = attribute.Name;
                bool allowed = commonAttributes.Contains(name) || (element.LocalName, name) switch
                {
                    ("img", "src") or ("img", "alt") or ("img", "width") or ("img", "height") => true,
                    ("a", "href") => true,
                    ("meta", "charset") or ("meta", "name") or ("meta", "content") => true,
                    _ => false,
                };
                if (!allowed)
                {
                    error = $"the attribute {name} on <{element.LocalName}> is not part of the host document subset";
                    return false;
                }
            }

            error = string.Empty;
            return true;
        }

        private static void PushChildren(Stack<(IElement, int)> stack, IElement element, int depth)
        {
            var children = element.Children;
            // Backwards for the same reason as in Read: the first child must be on top of the
            // stack to be visited first.
            for (int i = children.Length - 1; i >= 0; i--)
            {
                stack.Push((children[i], depth + 1));
            }
        }

        /// <summary>
        /// Keeps quoted input from swamping a message: at most 60 characters and three dots, with
        /// "(none)" for a missing attribute.
        /// </summary>
        private static string Shorten(string? text) => text is null ? "(none)" : text.Length <= 60 ? text : text[..60] + "...";
    }
}
