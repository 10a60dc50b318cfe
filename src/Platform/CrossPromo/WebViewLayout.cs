using System.Numerics;
using BeadBench.Engine;
using BeadBench.Platform.Privacy;

namespace BeadBench.Platform.CrossPromo;

/// <summary>
/// Lays a checked host document out in the game's own look: the bottom banner strip and the
/// full-window interstitial card. Sizes are in the canvas's reference units (1080 x 1920). Texts
/// are plain: nothing in a creative is read as the engine's rich-text markup.
/// </summary>
internal static class WebViewLayout
{
    public const int BannerSortingOrder = 90;
    public const int InterstitialSortingOrder = 150;
    public const float BannerHeight = 210f;

    /// <summary>Pixels of the texture a banner's or interstitial's content video plays into.</summary>
    public const int BannerVideoSize = 192;
    public const int InterstitialVideoSize = 512;

    public static readonly Color DefaultAccent = new(0.95f, 0.52f, 0.24f);
    private static readonly Color tagFace = new(0.2f, 0.14f, 0.16f, 0.7f);
    private static readonly Color imageBed = new(0.93f, 0.87f, 0.8f);

    /// <summary>A strip along the bottom of the window; the whole strip is one button.</summary>
    public static Canvas Banner(string name, WebViewCreative creative, Action clicked, out VideoPlayer? video)
    {
        video = null;
        var go = new GameObject(name);
        EngineObject.MarkPersistent(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = BannerSortingOrder;
        go.AddComponent<FitCanvas>();
        var document = creative.Document;
        var accent = document.Accent ?? DefaultAccent;

        // Anchored across the bottom edge, so the strip spans the window whatever its shape.
        var strip = new GameObject("Banner Strip", canvas.Transform).AddComponent<RectTransform>();
        strip.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.SizeDelta = new Vector2(-28f, BannerHeight);
        strip.AnchoredPosition = new Vector2(0f, 14f);
        // The game's screens keep their buttons above the strip while it shows.
        strip.GameObject.AddComponent<BottomCover>().Area = strip;
        var shadow = PrivacyCardBuilder.Stretch("Banner Shadow", strip);
        shadow.AnchoredPosition = new Vector2(0f, -8f);
        PrivacyCardBuilder.Image(shadow, new Color(0f, 0f, 0f, 0.3f), 40f);
        var face = PrivacyCardBuilder.Image(PrivacyCardBuilder.Stretch("Banner Face", strip), PrivacyCardBuilder.CardFace, 40f);
        face.RaycastTarget = true;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(clicked);

        float textLeft = 28f;
        if (creative.HasContent)
        {
            var bed = PrivacyCardBuilder.Rect("Banner Image Bed", strip, new Vector2(0f, 0.5f), new Vector2(170f, 170f), new Vector2(20f + 85f, 0f));
            PrivacyCardBuilder.Image(bed, imageBed, 28f);
            var picture = PrivacyCardBuilder.Image(PrivacyCardBuilder.Stretch("Banner Image", bed), Color.White);
            video = ShowContent(picture, creative, BannerVideoSize, BannerVideoSize);
            textLeft = 20f + 170f + 24f;
            AdTag(bed, new Vector2(1f, 0f), new Vector2(-30f, 22f));
        }
        else
        {
            AdTag(strip, new Vector2(0f, 1f), new Vector2(56f, -22f));
        }

        const float actionWidth = 230f;
        var action = PrivacyCardBuilder.Pill(strip, "Banner Action", document.CallToAction, new Vector2(1f, 0.5f), new Vector2(actionWidth, 100f), new Vector2(-24f - (actionWidth / 2f), 0f), accent, Color.White, 38f, clicked);
        action.GameObject.GetComponentInChildren<Text>()!.RichText = false;

        float textWidth = 1052f - textLeft - actionWidth - 48f;
        var title = Label(strip, "Banner Title", OneLine(document.Title, 46f, textWidth), 46f, PrivacyCardBuilder.Ink, new Vector2(0f, 0.5f), new Vector2(textWidth, 60f), new Vector2(textLeft + (textWidth / 2f), 30f), bold: true);
        title.Alignment = Text.TextAnchor.MiddleLeft;
        var line = document.Tagline ?? document.Paragraphs.FirstOrDefault();
        if (!string.IsNullOrEmpty(line))
        {
            var sub = Label(strip, "Banner Text", OneLine(line, 32f, textWidth), 32f, PrivacyCardBuilder.SoftInk, new Vector2(0f, 0.5f), new Vector2(textWidth, 44f), new Vector2(textLeft + (textWidth / 2f), -30f));
            sub.Alignment = Text.TextAnchor.MiddleLeft;
        }

        return canvas;
    }

    /// <summary>
    /// A card over the whole window, on a dimmed screen that takes every press: the creative, its
    /// title and texts and the call to action. The close button is made hidden; the caller shows it.
    /// </summary>
    public static Canvas Interstitial(string name, WebViewCreative creative, Action clicked, Action closed, out RectTransform card, out GameObject closeButton, out Image closeCountdown, out VideoPlayer? video)
    {
        video = null;
        var canvas = PrivacyCardBuilder.Screen(name);
        canvas.SortingOrder = InterstitialSortingOrder;
        var document = creative.Document;
        var accent = document.Accent ?? DefaultAccent;
        card = PrivacyCardBuilder.Card(canvas, "Interstitial Card", 0.5f);
        const float width = PrivacyCardBuilder.CardWidth;
        const float inner = width - 80f;
        var top = new Vector2(0.5f, 1f);
        float y = -40f;

        if (creative.HasContent)
        {
            // A video's shape is known only once it plays: it gets a square, letterboxed inside.
            float aspect = creative.Image is { } image ? image.Height / (float)image.Width : 1f;
            float imageHeight = Math.Clamp(inner * aspect, 240f, 820f);
            var bed = PrivacyCardBuilder.Rect("Interstitial Image Bed", card, top, new Vector2(inner, imageHeight), new Vector2(0f, y - (imageHeight / 2f)));
            var bedImage = PrivacyCardBuilder.Image(bed, imageBed, 40f);
            bedImage.RaycastTarget = true;
            var picture = PrivacyCardBuilder.Image(PrivacyCardBuilder.Stretch("Interstitial Image", bed), Color.White);
            video = ShowContent(picture, creative, InterstitialVideoSize, (int)(InterstitialVideoSize * imageHeight / inner));
            var press = bed.GameObject.AddComponent<Button>();
            press.TargetGraphic = bedImage;
            press.OnClick.AddListener(clicked);
            AdTag(bed, new Vector2(1f, 0f), new Vector2(-56f, 34f));
            y -= imageHeight + 36f;
        }
        else
        {
            AdTag(card, new Vector2(0f, 1f), new Vector2(76f, -44f));
            y -= 60f;
        }

        var titleText = TextWrap.Wrap(document.Title, 68f, inner);
        float titleHeight = TextWrap.LineCount(titleText) * 68f * 1.15f;
        Label(card, "Interstitial Title", titleText, 68f, PrivacyCardBuilder.Ink, top, new Vector2(inner, titleHeight), new Vector2(0f, y - (titleHeight / 2f)), bold: true);
        y -= titleHeight + 16f;

        if (!string.IsNullOrEmpty(document.Tagline))
        {
            var tagline = TextWrap.Wrap(document.Tagline, 42f, inner);
            float height = TextWrap.LineCount(tagline) * 42f * 1.2f;
            Label(card, "Interstitial Tagline", tagline, 42f, accent, top, new Vector2(inner, height), new Vector2(0f, y - (height / 2f)), bold: true);
            y -= height + 16f;
        }

        for (int i = 0; i < document.Paragraphs.Count; i++)
        {
            var paragraph = TextWrap.Wrap(document.Paragraphs[i], 38f, inner);
            float height = TextWrap.LineCount(paragraph) * 38f * 1.25f;
            var text = Label(card, "Interstitial Text " + i, paragraph, 38f, PrivacyCardBuilder.SoftInk, top, new Vector2(inner, height), new Vector2(0f, y - (height / 2f)));
            text.LineSpacing = 1.25f;
            y -= height + 14f;
        }

        y -= 24f;
        const float actionHeight = 150f;
        var action = PrivacyCardBuilder.Pill(card, "Interstitial Action", document.CallToAction, top, new Vector2(inner, actionHeight), new Vector2(0f, y - (actionHeight / 2f)), accent, Color.White, 60f, clicked);
        action.GameObject.GetComponentInChildren<Text>()!.RichText = false;
        y -= actionHeight + 48f;
        card.SizeDelta = new Vector2(width, -y);

        // The close button sits on the card's top-right corner; a ring fills while it waits.
        var corner = PrivacyCardBuilder.Rect("Interstitial Close Corner", card, Vector2.One, new Vector2(112f, 112f), new Vector2(-30f, -30f));
        closeCountdown = PrivacyCardBuilder.Image(PrivacyCardBuilder.Stretch("Close Countdown", corner), new Color(1f, 1f, 1f, 0.85f));
        closeCountdown.Type = Image.ImageType.Filled;
        closeCountdown.FillAmount = 0f;
        closeCountdown.CornerRadius = 56f;
        var close = PrivacyCardBuilder.Pill(corner, "Interstitial Close", "\u00d7", new Vector2(0.5f, 0.5f), new Vector2(104f, 104f), Vector2.Zero, new Color(0.2f, 0.14f, 0.16f, 0.85f), Color.White, 64f, closed);
        closeButton = close.GameObject;
        closeButton.SetActive(false);
        // On the keyboard, Esc closes once the button is up, and the focus waits for it there
        // rather than landing on the creative, where Enter would be a click on the ad.
        var scope = canvas.GetComponent<FocusScope>()!;
        scope.CancelButton = close;
        scope.FirstFocus = close;
        return canvas;
    }

    /// <summary>
    /// Puts the creative's picture into <paramref name="picture"/>, or plays its video there through
    /// a silent looping player into a texture of its own; the player is returned so the web view can
    /// wait for its first frame or its failure.
    /// </summary>
    private static VideoPlayer? ShowContent(Image picture, WebViewCreative creative, int videoWidth, int videoHeight)
    {
        picture.PreserveAspect = true;
        if (creative.Image is { } image)
        {
            picture.Sprite = Sprite.FromTexture(image);
            return null;
        }

        var texture = new RenderTexture(videoWidth, videoHeight) { Name = picture.GameObject.Name + " Video" };
        picture.Sprite = Sprite.FromTexture(texture);
        var player = picture.GameObject.AddComponent<VideoPlayer>();
        player.TargetTexture = texture;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.IsLooping = true;
        player.Url = creative.VideoPath!;
        return player;
    }

    /// <summary>The little "Ad" mark every creative carries.</summary>
    private static void AdTag(RectTransform parent, Vector2 anchor, Vector2 offset)
    {
        var tag = PrivacyCardBuilder.Rect("Ad Tag", parent, anchor, new Vector2(72f, 40f), offset);
        PrivacyCardBuilder.Image(tag, tagFace, 20f);
        Label(tag, "Ad Tag Label", "Ad", 26f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(72f, 40f), Vector2.Zero, bold: true);
    }

    private static Text Label(RectTransform parent, string name, string value, float size, Color color, Vector2 anchor, Vector2 box, Vector2 offset, bool bold = false)
    {
        var text = PrivacyCardBuilder.Label(parent, name, value, size, color, anchor, box, offset, bold);
        text.RichText = false;
        return text;
    }

    /// <summary>The first line of the text as it would wrap, with "..." when more was cut.</summary>
    private static string OneLine(string text, float fontSize, float width)
    {
        var wrapped = TextWrap.Wrap(text, fontSize, width);
        int end = wrapped.IndexOf('\n');
        if (end < 0)
        {
            return wrapped;
        }

        var first = TextWrap.Wrap(wrapped[..end], fontSize, width - (fontSize * 1.5f));
        int cut = first.IndexOf('\n');
        return (cut < 0 ? first : first[..cut]).TrimEnd() + "...";
    }
}
