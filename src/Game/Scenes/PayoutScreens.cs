/*
 * Assembles two object trees in code and wires their controls together. BuildCoinOverlay comes
 * first, because BuildEndGamePanel needs the control it returns and because it sets the default
 * sprite asset that the inline coin in the labels refers to. BuildEndGamePanel then fills the
 * fields of EndGameUIControl and AccuracyControl, with BuildStars and BuildGauge supplying the
 * images for the latter. Nothing is animated or counted here: the controls do that later through
 * the references they are given, so a field left unset here would only show up then.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Builds the coin counter overlay (with the coin template) and the end-of-level payout panel:
/// stars over a card, three gauge rings around the rating face, the pay line, the triple-collect
/// button and the collect button. The panel starts hidden; the screen manager shows it in the
/// final view.
/// </summary>
internal static class PayoutScreens
{
    public const int PanelSortingOrder = 20;
    /// <summary>
    /// Higher than the panel's 20, so the counter and the flying coins stay visible over the payout
    /// card. The pause button at 40 and the settings card at 60 still lie above both.
    /// </summary>
    public const int CoinOverlaySortingOrder = 30;

    /// <summary>Ad placement of the triple-collect video.</summary>
    public const string TripleCollectLocation = "TripleCollect";

    /// <summary>
    /// In canvas units and equal for all three rings; BuildGauge turns it into a percentage for
    /// each ring size.
    /// </summary>
    private const float GaugeThickness = 40f;
    /// <summary>
    /// Ring diameters, outermost first. Each radius is 46 smaller than the one before, which with a
    /// thickness of 40 leaves a gap of 6. The innermost ring leaves a hole of radius 98, enough for
    /// the 190-wide faces.
    /// </summary>
    private static readonly float[] gaugeSizes = [460f, 368f, 276f];

    private static readonly Color cardColor = Hex(0x2E3A7C);
    private static readonly Color cardEdge = Hex(0x6F7FE0);
    private static readonly Color trackColor = new(0.05f, 0.06f, 0.2f, 0.45f);
    private static readonly Color starSlotColor = new(0.08f, 0.1f, 0.3f, 0.7f);
    private static readonly Color tripleColor = Hex(0x3CC45E);
    private static readonly Color tripleEdge = Hex(0x1F8A3A);
    private static readonly Color counterColor = new(0.08f, 0.08f, 0.18f, 0.6f);
    /// <summary>
    /// Matched to gaugeSizes by index, so the two arrays must keep the same order and length.
    /// </summary>
    private static readonly Color[] gaugeColors = [Hex(0xFF6B4A), Hex(0xFFC83D), Hex(0x4CD964)];

    /// <summary>The coin counter at the top of the screen; collected coins fly over everything to it.</summary>
    public static ConstantCanvasControl BuildCoinOverlay()
    {
        // Keeps a default that is already set. It has to be in place for the sprite tags in
        // labels, so it comes before the first label is built.
        SpriteAsset.Default ??= PayoutArt.CreateSpriteAsset();
        var canvas = UiBuilder.Canvas("Constant Canvas", CoinOverlaySortingOrder);
        var control = canvas.GameObject.AddComponent<ConstantCanvasControl>();

        // Anchored to the middle of the screen's top edge and offset downwards. The corner radius
        // below is half the height of 112, which makes the ends fully round.
        var counter = UiBuilder.Rect("Coin Counter", canvas, new Vector2(0.5f, 1f), new Vector2(ConstantCanvasControl.PillMinWidth, 112f), new Vector2(0f, -96f));
        UiBuilder.Image(counter, counterColor, cornerRadius: 56f);
        // The text box is 48 narrower than the pill, which leaves 24 free on each side.
        var label = UiBuilder.Label(UiBuilder.Rect("Coins Text", counter, new Vector2(0.5f, 0.5f), new Vector2(ConstantCanvasControl.PillMinWidth - 48f, 112f)), ConstantCanvasControl.CoinsPrefix + "0", ConstantCanvasControl.PillFontSize, Color.White, bold: true);
        label.Alignment = Text.TextAnchor.MiddleLeft;
        control.coinsText = label;
        // Where the inline coin of the label sits: the flight target of collected coins.
        control.cashPosition = UiBuilder.Rect("Cash Position", counter, new Vector2(0f, 0.5f), new Vector2(66f, 66f), new Vector2(57f, 0f)).Transform;

        var template = GameObject.CreateTemplate("Coin");
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(92f, 92f);
        var image = template.AddComponent<Image>();
        image.Sprite = PayoutArt.Coin;
        // Coins in flight pass over the payout buttons, so they must not catch presses meant for
        // those.
        image.RaycastTarget = false;
        var coin = template.AddComponent<Coin>();
        coin.startingScale = new Vector3(1.2f, 1.2f, 1f);
        coin.targetScale = new Vector3(1f, 1f, 1f);
        control.coinTemplate = template;
        return control;
    }

    /// <summary>The payout panel, hidden until the final view.</summary>
    public static EndGameUIControl BuildEndGamePanel(ConstantCanvasControl coins)
    {
        var canvas = UiBuilder.Canvas("End Game Canvas", PanelSortingOrder);
        var panelRect = UiBuilder.Stretch("End Game Panel", canvas);
        var panel = panelRect.GameObject.AddComponent<EndGameUIControl>();
        // The panel and the accuracy control both get this same overlay, so they work on one coin
        // counter.
        panel.constantCanvasControl = coins;

        var card = UiBuilder.Rect("Accuracy Card", panelRect, new Vector2(0.5f, 0.32f), new Vector2(900f, 1160f));
        UiBuilder.Image(card, cardColor, cornerRadius: 72f);
        var edge = card.GameObject.AddComponent<Outline>();
        edge.EffectColor = cardEdge;
        edge.EffectDistance = new Vector2(6f, -6f);
        var accuracy = card.GameObject.AddComponent<AccuracyControl>();
        // One Animator serves both controls: accuracy.anim and panel.anim are the same object, so
        // a state set through one is seen by the other.
        var cardAnim = card.GameObject.AddComponent<Animator>();
        cardAnim.Controller = PayoutAnimations.Panel();
        accuracy.anim = cardAnim;
        accuracy.constantCanvasControl = coins;
        panel.anim = cardAnim;
        panel.accuracyControl = accuracy;

        BuildStars(card, accuracy);
        BuildGauge(card, accuracy);

        var percent = UiBuilder.Label(UiBuilder.Rect("Accuracy Percent", card, new Vector2(0.5f, 1f), new Vector2(820f, 110f), new Vector2(0f, -645f)), "0%", 104f, Hex(0xFFE08A), bold: true);
        accuracy.percentText = percent;
        var pay = UiBuilder.Label(UiBuilder.Rect("Pay Text", card, new Vector2(0.5f, 1f), new Vector2(820f, 120f), new Vector2(0f, -765f)), AccuracyControl.PayPrefix + "0", 86f, Color.White, bold: true);
        accuracy.payText = pay;

        var triple = UiBuilder.Rect("Triple Collect Button", card, new Vector2(0.5f, 0f), new Vector2(620f, 170f), new Vector2(0f, 215f));
        var tripleImage = UiBuilder.Image(triple, tripleColor, cornerRadius: 90f);
        tripleImage.RaycastTarget = true;
        var tripleOutline = triple.GameObject.AddComponent<Outline>();
        tripleOutline.EffectColor = tripleEdge;
        tripleOutline.EffectDistance = new Vector2(0f, -8f);
        // Both buttons' groups go into this list, the triple button's first, so the accuracy
        // control can handle them together.
        accuracy.buttonGroups.Add(triple.GameObject.AddComponent<CanvasGroup>());
        var tripleButton = triple.GameObject.AddComponent<Button>();
        tripleButton.TargetGraphic = tripleImage;
        // The tag picks index 0 of the sprite asset, the coin.
        UiBuilder.Label(UiBuilder.Stretch("Triple Label", triple), "Claim x3 <sprite=0>", 80f, Color.White, bold: true);
        var badge = UiBuilder.Rect("Video Badge", triple, new Vector2(1f, 1f), new Vector2(120f, 64f), new Vector2(-40f, -6f));
        UiBuilder.Image(badge, Hex(0xFF4F6E), cornerRadius: 32f);
        UiBuilder.Label(UiBuilder.Stretch("Video Badge Label", badge), "AD", 40f, Color.White, bold: true);
        var tripleAnim = triple.GameObject.AddComponent<Animator>();
        tripleAnim.Controller = PayoutAnimations.RewardedButton();
        var rewarded = triple.GameObject.AddComponent<RewardedADButton>();
        rewarded.anim = tripleAnim;
        rewarded.ADLocation = TripleCollectLocation;
        // A press reaches only RewardedADButton. The panel hears of it through OnADViewCompleted
        // on the next line, so the tripled payout hangs on that event and not on the press. The
        // method names are passed as strings, and nameof makes the compiler catch a rename.
        tripleButton.OnClick.AddPersistentListener(rewarded, nameof(RewardedADButton.OnButtonClicked));
        rewarded.OnADViewCompleted.AddPersistentListener(panel, nameof(EndGameUIControl.OnCollectx3Completed));
        panel.rewardedADButton = rewarded;
        // The triple button's transform doubles as a target position for coins, so moving the
        // button moves the target too.
        accuracy.ratingCoinTarget = triple.Transform;

        var collect = UiBuilder.Rect("Collect Button", card, new Vector2(0.5f, 0f), new Vector2(440f, 104f), new Vector2(0f, 76f));
        var collectImage = UiBuilder.Image(collect, new Color(1f, 1f, 1f, 0.16f), cornerRadius: 56f);
        collectImage.RaycastTarget = true;
        accuracy.buttonGroups.Add(collect.GameObject.AddComponent<CanvasGroup>());
        var collectButton = collect.GameObject.AddComponent<Button>();
        collectButton.TargetGraphic = collectImage;
        // Goes straight to the panel, with no ad step in between.
        collectButton.OnClick.AddPersistentListener(panel, nameof(EndGameUIControl.OnCollectButtonPressed));
        UiBuilder.Label(UiBuilder.Stretch("Collect Label", collect), "Collect", 62f, Color.White, bold: true);
        KeyCapBuilder.Hint(collect, "Enter", new Vector2(1f, 0.5f), new Vector2(104f, 58f), new Vector2(70f, 0f), 28f);

        // Enter collects, once the buttons have opened; Tab reaches Claim x3 too.
        var scope = panelRect.GameObject.AddComponent<FocusScope>();
        // Set explicitly because the scope is otherwise modal, as the settings cards rely on.
        scope.Modal = false;
        scope.DefaultButton = collectButton;

        // Switched off last, once everything is attached and wired. Only the panel goes off, not
        // its canvas; the returned control is the handle for showing it again.
        panelRect.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// From left to right these are the first, second and third star. The middle one is larger and
    /// sits 50 higher; the outer two are tilted by 12 degrees in opposite directions.
    /// </summary>
    private static void BuildStars(RectTransform card, AccuracyControl accuracy)
    {
        accuracy.firstStar = Star(card, "First Star", new Vector2(-215f, -30f), 170f, -12f);
        accuracy.secondStar = Star(card, "Second Star", new Vector2(0f, 20f), 225f, 0f);
        accuracy.thirdStar = Star(card, "Third Star", new Vector2(215f, -30f), 170f, 12f);
    }

    private static Image Star(RectTransform card, string name, Vector2 offset, float size, float tilt)
    {
        var slot = UiBuilder.Rect(name + " Slot", card, new Vector2(0.5f, 1f), new Vector2(size, size), offset);
        // The tilt goes on the slot. The star is its stretched child and takes over position, size
        // and tilt, so the two cannot drift apart.
        slot.Transform.LocalRotation = MathUtil.Euler(0f, 0f, tilt);
        UiBuilder.Image(slot, starSlotColor).Sprite = PayoutArt.StarSlot;
        var star = UiBuilder.Image(UiBuilder.Stretch(name, slot), Color.White);
        star.Sprite = PayoutArt.Star;
        // Added to the star and not to the slot, so the pop leaves the empty place as it is.
        star.GameObject.AddComponent<StarPop>();
        return star;
    }

    private static void BuildGauge(RectTransform card, AccuracyControl accuracy)
    {
        // As large as the outermost ring; rings and faces are all anchored to its centre, which
        // keeps them concentric.
        var gauge = UiBuilder.Rect("Gauge", card, new Vector2(0.5f, 1f), new Vector2(gaugeSizes[0], gaugeSizes[0]), new Vector2(0f, -355f));
        var segments = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            float size = gaugeSizes[i];
            // The ring's radius is size / 2, so the share in percent is 40 * 200 / size. The sizes
            // 460, 368 and 276 give 17.39, 21.74 and 28.99, rounded to 17, 22 and 29, so the bands
            // look equally thick on screen although each ring has its own sprite.
            var ring = PayoutArt.Ring((int)MathF.Round(GaugeThickness * 200f / size));
            var track = UiBuilder.Image(UiBuilder.Rect($"Gauge Track {i + 1}", gauge, new Vector2(0.5f, 0.5f), new Vector2(size, size)), trackColor);
            track.Sprite = ring;
            // Built after the track, with the same sprite and size, so that it lies over it and
            // hides exactly the part that is filled.
            var fill = UiBuilder.Image(UiBuilder.Rect($"Gauge Segment {i + 1}", gauge, new Vector2(0.5f, 0.5f), new Vector2(size, size)), gaugeColors[i]);
            fill.Sprite = ring;
            fill.Type = Image.ImageType.Filled;
            fill.FillOrigin = Image.Origin360.Top;
            fill.FillClockwise = true;
            // Starts empty, so at first only the dark track shows. The fill grows clockwise from
            // the top as this amount goes from 0 to 1.
            fill.FillAmount = 0f;
            segments[i] = fill;
        }

        // First means outermost here, following the order of gaugeSizes.
        accuracy.firstRadial = segments[0];
        accuracy.secondRadial = segments[1];
        accuracy.thirdRadial = segments[2];

        var faces = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // The four faces lie on the same spot at the same size, so changing the rating shown
            // is a matter of which image is visible and needs no layout.
            var face = UiBuilder.Image(UiBuilder.Rect($"Face {i}", gauge, new Vector2(0.5f, 0.5f), new Vector2(190f, 190f)), Color.White);
            face.Sprite = PayoutArt.Faces[i];
            faces[i] = face;
        }

        // The array index is the rating, so firstFace belongs to rating 0 and fourthFace to rating
        // 3.
        accuracy.firstFace = faces[0];
        accuracy.secondFace = faces[1];
        accuracy.thirdFace = faces[2];
        accuracy.fourthFace = faces[3];
    }

    /// <summary>
    /// Splits the number byte by byte: 0x2E3A7C gives red 0x2E, green 0x3A and blue 0x7C.
    /// </summary>
    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
