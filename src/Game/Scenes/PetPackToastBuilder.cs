/*
 * Builds the card once with empty names and empty picture frames, and hands the parts to a
 * PetPackToast, which fills, places and shows them later. The toast sits on the canvas and the
 * card below it is what gets switched off, so the component's own object stays active while the
 * card is hidden.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;

namespace BeadBench.Game.Scenes;

/// <summary>The new-pets card: a cream card at the top of the screen with a title, the names and a row of preview pictures.</summary>
internal static class PetPackToastBuilder
{
    public const int SortingOrder = 40;
    public const int PreviewSlots = 4;

    private static readonly Color cardColor = new(1f, 0.97f, 0.93f, 0.96f);
    private static readonly Color cardEdge = new(0.93f, 0.62f, 0.36f, 1f);
    private static readonly Color inkColor = new(0.35f, 0.22f, 0.2f);
    private static readonly Color accentColor = new(0.88f, 0.38f, 0.47f);
    private static readonly Color slotColor = new(0.98f, 0.9f, 0.82f, 1f);

    public static PetPackToast Build()
    {
        var canvas = UiBuilder.Canvas("Pet Pack Canvas", SortingOrder);
        var toast = canvas.GameObject.AddComponent<PetPackToast>();

        var card = UiBuilder.Rect("New Pets Card", canvas, new Vector2(0.5f, 1f), new Vector2(960f, 470f));
        UiBuilder.Image(card, cardColor, cornerRadius: 56f);
        var edge = card.GameObject.AddComponent<Outline>();
        edge.EffectColor = cardEdge;
        edge.EffectDistance = new Vector2(5f, -5f);
        toast.fade = card.GameObject.AddComponent<CanvasGroup>();
        // The card only informs, so presses go through it to whatever lies beneath.
        toast.fade.BlocksRaycasts = false;

        UiBuilder.Label(UiBuilder.Rect("Title", card, new Vector2(0.5f, 1f), new Vector2(900f, 80f), new Vector2(0f, -62f)), "New bead pets!", 64f, accentColor, bold: true);
        toast.namesText = UiBuilder.Label(UiBuilder.Rect("Names", card, new Vector2(0.5f, 1f), new Vector2(900f, 60f), new Vector2(0f, -128f)), string.Empty, 42f, inkColor);

        // Placed by the toast when it shows: as many frames as pictures, centred.
        const float slot = 220f;
        // The distance between frame centres, 244. A centred row of two would have its centres at
        // -122 and 122.
        toast.previewSpacing = slot + 24f;
        toast.previewImages = new Image[PreviewSlots];
        toast.previewFrames = new RectTransform[PreviewSlots];
        for (int i = 0; i < PreviewSlots; i++)
        {
            // All frames start on the same spot in the middle, 150 above the card's bottom edge;
            // only their X position is left open.
            var frame = UiBuilder.Rect($"Preview Slot {i + 1}", card, new Vector2(0.5f, 0f), new Vector2(slot, slot), new Vector2(0f, 150f));
            UiBuilder.Image(frame, slotColor, cornerRadius: 44f);
            var picture = UiBuilder.Image(UiBuilder.Stretch("Preview", frame, inset: 14f), Color.White);
            picture.PreserveAspect = true;
            // Off until there is a picture, since an image without a sprite would hide the frame's
            // colour.
            picture.Enabled = false;
            // Index i means the same slot in both arrays, so they must be filled together.
            toast.previewImages[i] = picture;
            toast.previewFrames[i] = frame;
        }

        toast.card = card;
        card.GameObject.SetActive(false);
        return toast;
    }
}
