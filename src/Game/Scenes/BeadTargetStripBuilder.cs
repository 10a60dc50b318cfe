using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Builds the strip of next beads: seven sockets on a soft pill across the screen, the marked one
/// in the middle under an arrow, and the round bead icon template. Icons enter on the right and
/// leave on the left, so the three coming beads wait on the right and the last two placed ones,
/// with their tick or cross, drift off to the left.
/// </summary>
internal static class BeadTargetStripBuilder
{
    public const int PositionCount = 7;
    public const int MarkedIndex = 3;
    public const float Spacing = 138f;
    public const float IconSize = 104f;

    /// <summary>
    /// The strip is placed at the screen height of the bench just behind the bins, which from the
    /// stringing view is the bins' back edge; its track rides this far above that point, in the
    /// gap between the bins and the bottom of the pet.
    /// </summary>
    public const float TrackLift = 124f;

    private const float EntranceSeconds = 0.35f;
    private const float ExitSeconds = 0.3f;

    private static readonly Color trackColor = new(1f, 0.98f, 0.95f, 0.55f);
    private static readonly Color socketColor = new(0.55f, 0.42f, 0.36f, 0.18f);
    private static readonly Color markedColor = new(1f, 1f, 1f, 0.95f);
    private static readonly Color shineColor = new(1f, 1f, 1f, 0.7f);

    public static BeadTargetUIControl Build(Canvas canvas, int positionCount = PositionCount, int markedIndex = MarkedIndex)
    {
        var root = UiBuilder.Stretch(BeadTargetUIControl.ObjectName, canvas);
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var strip = root.GameObject.AddComponent<BeadTargetUIControl>();
        strip.anim = root.GameObject.AddComponent<Animator>();
        strip.anim.Controller = Controller(group);

        // Until the first level places it in front of the bins, the strip waits low on the screen.
        var spawn = UiBuilder.Rect("Bead Spawn", root, new Vector2(0.5f, 0.3f), Vector2.Zero);
        strip.beadSpawnTransform = spawn.Transform;

        float trackWidth = (positionCount * Spacing) + 30f;
        var trackCentre = new Vector2((((positionCount - 1) * 0.5f) - markedIndex) * Spacing, 0f);
        UiBuilder.Image(UiBuilder.Rect("Track", spawn, new Vector2(0.5f, 0.5f), new Vector2(trackWidth, 150f), trackCentre + new Vector2(0f, TrackLift)), trackColor, cornerRadius: 75f);
        for (int i = 0; i < positionCount; i++)
        {
            var position = UiBuilder.Rect("Position " + i, spawn, new Vector2(0.5f, 0.5f), new Vector2(IconSize, IconSize), new Vector2((i - markedIndex) * Spacing, TrackLift));
            bool marked = i == markedIndex;
            float socket = marked ? 136f : 84f;
            UiBuilder.Image(UiBuilder.Rect("Socket", position, new Vector2(0.5f, 0.5f), new Vector2(socket, socket)), marked ? markedColor : socketColor, cornerRadius: socket * 0.5f);
            strip.beadPositionTransforms.Add(new BeadTargetUIControl.BeadSlotInformation { beadPositionTransform = position.Transform });
            if (marked)
            {
                strip.beadPositionTargetTransform = position.Transform;
            }
        }

        strip.lastBeadPosition = strip.beadPositionTransforms[0].beadPositionTransform;

        var arrow = UiBuilder.Rect("Arrow", root, new Vector2(0.5f, 0.3f), new Vector2(64f, 64f), new Vector2(0f, 112f + TrackLift));
        UiBuilder.Image(arrow, Color.White).Sprite = StripIconSprites.Arrow;
        strip.arrowTransform = arrow.Transform;

        strip.uiBead = IconTemplate();
        return strip;
    }

    /// <summary>One icon: the tinted bead with its shine, and the two result badges at its lower right.</summary>
    public static UIBeadControl IconTemplate()
    {
        var go = GameObject.CreateTemplate("UI Bead");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(IconSize, IconSize);
        var icon = go.AddComponent<UIBeadControl>();

        var disc = UiBuilder.Stretch("Disc", rect);
        icon.backgroundImage = UiBuilder.Image(disc, Color.White);
        icon.backgroundImage.Sprite = StripIconSprites.Bead;
        icon.outline = disc.GameObject.AddComponent<Outline>();
        icon.outline.EffectDistance = new Vector2(5f, -5f);
        icon.outline.UseGraphicAlpha = false;
        icon.outline.Enabled = false;
        var shine = UiBuilder.Rect("Shine", disc, new Vector2(0.5f, 0.5f), new Vector2(38f, 26f), new Vector2(-20f, 24f));
        UiBuilder.Image(shine, shineColor).Sprite = StripIconSprites.Shine;

        var symbol = UiBuilder.Image(UiBuilder.Rect("Colour Symbol", disc, new Vector2(0.5f, 0.5f), new Vector2(IconSize * 0.62f, IconSize * 0.62f)), Color.White);
        symbol.Enabled = false;
        icon.symbol = symbol.GameObject.AddComponent<ColorSymbolMark>();
        icon.symbol.image = symbol;

        // The number key of the bin this bead comes from, at the icon's upper left while the keyboard is in use.
        icon.keyHint = KeyCapBuilder.Hint(rect, string.Empty, new Vector2(0.5f, 0.5f), new Vector2(56f, 56f), new Vector2(-40f, 42f), 36f);

        icon.checkImage = Badge("Check", rect, StripIconSprites.Check);
        icon.failImage = Badge("Fail", rect, StripIconSprites.Cross);
        return icon;
    }

    private static Image Badge(string name, RectTransform parent, Sprite sprite)
    {
        var badge = UiBuilder.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(62f, 62f), new Vector2(36f, -34f));
        var image = UiBuilder.Image(badge, Color.White);
        image.Sprite = sprite;
        badge.GameObject.SetActive(false);
        return image;
    }

    /// <summary>Hidden until "Active": fades in through the entrance, out when "Active" clears.</summary>
    private static AnimatorController Controller(CanvasGroup group)
    {
        var controller = new AnimatorController("Bead Target Strip");
        controller.AddBool(BeadTargetUIControl.ActiveParameter);
        var layer = controller.BaseLayer;
        var hidden = layer.AddState("Hidden", new AnimationClip("Hidden", 0.1f, looping: true, (_, _) => group.Alpha = 0f));
        var entrance = layer.AddState(BeadTargetUIControl.EntranceState, new AnimationClip(BeadTargetUIControl.EntranceState, EntranceSeconds, sampler: (_, t) => group.Alpha = Easing.Evaluate(Ease.OutCubic, t)));
        var shown = layer.AddState("Shown", new AnimationClip("Shown", 0.1f, looping: true, (_, _) => group.Alpha = 1f));
        var exit = layer.AddState("Bead Target Exit", new AnimationClip("Bead Target Exit", ExitSeconds, sampler: (_, t) => group.Alpha = 1f - Easing.Evaluate(Ease.InCubic, t)));
        layer.DefaultState = hidden;
        hidden.AddTransition(entrance).WhenTrue(BeadTargetUIControl.ActiveParameter);
        entrance.AddTransition(shown).WithExitTime(1f);
        entrance.AddTransition(exit).WhenFalse(BeadTargetUIControl.ActiveParameter);
        shown.AddTransition(exit).WhenFalse(BeadTargetUIControl.ActiveParameter);
        exit.AddTransition(hidden).WithExitTime(1f);
        exit.AddTransition(entrance).WhenTrue(BeadTargetUIControl.ActiveParameter);
        return controller;
    }
}
