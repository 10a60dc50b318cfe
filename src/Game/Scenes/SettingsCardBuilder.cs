/*
 * Creates the pause button and the settings tree and connects both to one SettingsCardControl. The
 * card is built first, because the button's listener needs the control. Settings, confirmation and
 * help are siblings under one root, in that order, so the later two lie over the settings card,
 * each with its own backdrop. Rows are placed by a running y that counts down from the card's top
 * edge, and the card's height is worked out from where it ends. Presses are bound to the control
 * by method name; the small helpers at the end build one kind of row or button each.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Settings;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Builds the round pause button in the top-left corner and the settings card it opens: a cream
/// card in the game's own rounded style over a dimmed, blocked screen, with the volume bars, the
/// two switches, privacy options, the actions and a big green resume button, a round "?" button for
/// the help card of the keys, plus the confirmation card of reset progress and the help card. Each
/// card is a modal focus scope for the keyboard. The card's canvas scales with the window's height
/// so it fits a landscape window too.
/// </summary>
internal static class SettingsCardBuilder
{
    public const int PauseButtonSortingOrder = 40;
    /// <summary>
    /// Above the pause button's 40, so the card's backdrop also covers that button while the card
    /// is open.
    /// </summary>
    public const int CardSortingOrder = 60;

    public const string PauseButtonName = "Pause Button";
    public const string HelpButtonName = "Help Button";
    /// <summary>
    /// Must equal the label passed to MakeButton in BuildHelp plus " Button", because that is how
    /// the object gets its name. Changing the label means changing this too.
    /// </summary>
    public const string HelpCloseButtonName = "Got it Button";

    /// <summary>The help card's lines: the key (as its cap shows it) and what it does.</summary>
    public static readonly (string Key, string Action)[] HelpLines =
    [
        ("1 \u2013 5", "Pick a bin (hold for more)"),
        ("Space", "Run the cord, pull it tight"),
        ("Enter", "Play, Collect, tray choice"),
        ("1 \u2013 3  \u2190 \u2192", "Move along a tray"),
        ("\u2191 \u2193", "Aim a bead; Space drops it"),
        ("Tab", "Move between buttons"),
        ("Esc", "Close a card, or pause"),
        ("H", "Show these keys"),
        ("F11  F12", "Fullscreen, screenshot"),
    ];

    /// <summary>
    /// Rows keep a margin of 70 on both sides; the helpers have that number, or twice it, written
    /// into their offsets and widths.
    /// </summary>
    private const float CardWidth = 860f;
    private const float RowHeight = 124f;
    /// <summary>
    /// Together with RowHeight this makes a step of 138 from one row's centre to the next.
    /// </summary>
    private const float RowGap = 14f;
    private const float LabelSize = 50f;

    private static readonly Color backdropColor = new(0.1f, 0.06f, 0.08f, 0.55f);
    private static readonly Color cardColor = new(1f, 0.97f, 0.93f);
    private static readonly Color inkColor = new(0.35f, 0.22f, 0.2f);
    private static readonly Color softInk = new(0.55f, 0.42f, 0.38f);
    private static readonly Color trackColor = new(0.88f, 0.82f, 0.77f);
    private static readonly Color fillColor = new(1f, 0.62f, 0.25f);
    private static readonly Color actionColor = new(0.95f, 0.89f, 0.83f);
    private static readonly Color resetColor = new(0.9f, 0.36f, 0.38f);
    private static readonly Color resumeColor = new(0.36f, 0.74f, 0.47f);
    private static readonly Color pauseColor = new(0.08f, 0.08f, 0.18f, 0.6f);

    public static SettingsCardControl Build()
    {
        var control = BuildCard();
        BuildPauseButton(control);
        return control;
    }

    private static void BuildPauseButton(SettingsCardControl card)
    {
        var canvas = UiBuilder.Canvas("Pause Button Canvas", PauseButtonSortingOrder);
        // The anchor is the screen's top-left corner, so the offset goes right and down. The
        // corner radius of 56 is half the side, which makes the square a circle.
        var rect = UiBuilder.Rect(PauseButtonName, canvas, new Vector2(0f, 1f), new Vector2(112f, 112f), new Vector2(96f, -96f));
        var image = UiBuilder.Image(rect, pauseColor, cornerRadius: 56f);
        image.RaycastTarget = true;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddPersistentListener(card, nameof(SettingsCardControl.Open));
        // Two rounded bars: the pause sign.
        UiBuilder.Image(UiBuilder.Rect("Bar Left", rect, new Vector2(0.5f, 0.5f), new Vector2(18f, 50f), new Vector2(-14f, 0f)), Color.White, cornerRadius: 9f);
        UiBuilder.Image(UiBuilder.Rect("Bar Right", rect, new Vector2(0.5f, 0.5f), new Vector2(18f, 50f), new Vector2(14f, 0f)), Color.White, cornerRadius: 9f);
    }

    private static SettingsCardControl BuildCard()
    {
        var canvas = UiBuilder.Canvas("Settings Canvas", CardSortingOrder);
        // Placed on the canvas, above cardRoot in the tree, so switching the root off does not
        // switch off the control that has to open it again.
        var control = canvas.GameObject.AddComponent<SettingsCardControl>();

        var root = UiBuilder.Stretch("Settings Root", canvas);
        control.cardRoot = root.GameObject;
        // Comes before the card, so that it lies behind the card and over the rest of the screen.
        Blocker(root, "Settings Backdrop");

        // Rows hang from the card's top edge; its height is set once they are all placed.
        var card = UiBuilder.Rect("Settings Card", root, new Vector2(0.5f, 0.5f), new Vector2(CardWidth, 0f));
        // Shadow and face are stretched over the card and not given a size, so they follow when
        // the height is set further down. The shadow is 14 lower and shows along the bottom edge.
        var shadow = UiBuilder.Stretch("Card Shadow", card);
        shadow.AnchoredPosition = new Vector2(0f, -14f);
        UiBuilder.Image(shadow, new Color(0f, 0f, 0f, 0.25f), cornerRadius: 64f);
        UiBuilder.Image(UiBuilder.Stretch("Card Face", card), cardColor, cornerRadius: 64f);
        UiBuilder.Label(UiBuilder.Rect("Settings Title", card, new Vector2(0.5f, 1f), new Vector2(CardWidth, 120f), new Vector2(0f, -84f)), "Settings", 80f, inkColor, bold: true);

        // y is the centre of a row, measured down from the card's top. The first row starts 150
        // below the top, so its centre is at -150 - 62 = -212.
        float y = -150f - (RowHeight / 2f);
        control.effectsSlider = VolumeRow(card, "Effects", y);
        y -= RowHeight + RowGap;
        control.musicSlider = VolumeRow(card, "Music", y);
        // Sits in the space under the music row: its centre is at -350 - 78 = -428, and at 40 high
        // it ends at -448.
        var unavailable = UiBuilder.Label(UiBuilder.Rect("Sound Unavailable", card, new Vector2(0.5f, 1f), new Vector2(CardWidth, 40f), new Vector2(0f, y - 78f)), "Sound unavailable on this machine", 34f, softInk);
        control.soundUnavailable = unavailable.GameObject;
        // The extra 24 makes room for the note above. The next row's centre is at -512 and its top
        // at -450, just below the note.
        y -= RowHeight + RowGap + 24f;
        control.hapticsSwitch = SwitchRow(card, "Haptic feedback", y, control, nameof(SettingsCardControl.OnHapticsPressed));
        y -= RowHeight + RowGap;
        control.symbolsSwitch = SwitchRow(card, "Colour-blind symbols", y, control, nameof(SettingsCardControl.OnSymbolsPressed));
        y -= RowHeight + RowGap;
        ActionButton(card, "Privacy options", y, actionColor, inkColor, control, nameof(SettingsCardControl.OnPrivacyOptionsPressed));
        y -= RowHeight + RowGap;
        // Also kept in a field of its own, so the control can reach this button without searching
        // the list.
        control.restartButton = ActionButton(card, "Restart level", y, actionColor, inkColor, control, nameof(SettingsCardControl.OnRestartLevelPressed));
        y -= RowHeight + RowGap;
        ActionButton(card, "Reset progress", y, actionColor, resetColor, control, nameof(SettingsCardControl.OnResetProgressPressed));
        y -= RowHeight + RowGap;
        ActionButton(card, "Quit", y, actionColor, inkColor, control, nameof(SettingsCardControl.OnQuitPressed));
        // Resume is 30 taller than a row and so reaches 15 farther up. The extra 20 makes up for
        // that and leaves a gap of 19 instead of 14.
        y -= RowHeight + RowGap + 20f;
        var resume = ActionButton(card, "Resume", y, resumeColor, Color.White, control, nameof(SettingsCardControl.OnResumePressed), height: RowHeight + 30f);
        // MakeButton gives each button a label, so the lookup finds one. The size replaces the
        // LabelSize of 50.
        resume.GameObject.GetComponentInChildren<Text>()!.FontSize = 70f;
        // y is now the centre of Resume, at -1360. Adding half its height of 154 and a bottom
        // margin of 56 gives 1360 + 77 + 56 = 1493. A row added above changes this by itself; one
        // added below Resume would not be counted.
        card.SizeDelta = new Vector2(CardWidth, -y + ((RowHeight + 30f) / 2f) + 56f);

        var help = MakeButton(card, "?", new Vector2(1f, 1f), new Vector2(104f, 104f), new Vector2(-92f, -84f), actionColor, inkColor, control, nameof(SettingsCardControl.OpenHelp));
        // MakeButton would leave the name "? Button", taken from the label, so the public name is
        // set here.
        help.GameObject.Name = HelpButtonName;

        // Reading order: the two bars take presses directly, the rest are buttons.
        foreach (var button in card.GameObject.GetComponentsInChildren<Button>())
        {
            // The help button is also a child of the card and has to be left out. What remains is
            // the two switches and the five action buttons. The loop must run after the last row
            // is built; the buttons of the other two cards hang under root and are not found.
            if (button != help)
            {
                control.buttons.Add(button);
            }
        }

        control.settingsPanel = card.GameObject;
        var scope = card.GameObject.AddComponent<FocusScope>();
        // Esc does the same as pressing Resume.
        scope.CancelButton = resume;
        scope.FirstFocus = control.effectsSlider;

        // Built after the settings card, so that it and the help card cover it.
        BuildConfirmation(root, control);
        BuildHelp(root, control);
        return control;
    }

    /// <summary>The keys of the game, one line each: the key cap and what it does; "Got it" (or Esc, or H) closes it.</summary>
    private static void BuildHelp(RectTransform root, SettingsCardControl control)
    {
        var help = UiBuilder.Stretch("Help", root);
        control.helpRoot = help.GameObject;
        Blocker(help, "Help Backdrop");
        const float lineHeight = 92f;
        // A head and a foot of 220 each around the lines: nine lines of 92 make 828, so the card
        // is 1268 high. Adding a line to HelpLines makes the card grow with it.
        float height = 220f + (HelpLines.Length * lineHeight) + 220f;
        const float helpWidth = 920f;
        var card = UiBuilder.Rect("Help Card", help, new Vector2(0.5f, 0.5f), new Vector2(helpWidth, height));
        var shadow = UiBuilder.Stretch("Help Shadow", card);
        shadow.AnchoredPosition = new Vector2(0f, -14f);
        UiBuilder.Image(shadow, new Color(0f, 0f, 0f, 0.25f), cornerRadius: 64f);
        UiBuilder.Image(UiBuilder.Stretch("Help Face", card), cardColor, cornerRadius: 64f);
        UiBuilder.Label(UiBuilder.Rect("Help Title", card, new Vector2(0.5f, 1f), new Vector2(helpWidth, 120f), new Vector2(0f, -96f)), "Keys", 80f, inkColor, bold: true);

        // The centre of the first line, at -210 - 46 = -256. With nine lines the last one ends at
        // -1038, which is 230 above the card's bottom and clear of the button there.
        float y = -210f - (lineHeight / 2f);
        foreach (var (key, action) in HelpLines)
        {
            // The offset is a left edge plus half a width: the cap starts at 56 and, being 250
            // wide, ends at 306.
            KeyCapBuilder.Cap(card, key + " Cap", key, new Vector2(0f, 1f), new Vector2(250f, 70f), new Vector2(56f + 125f, y), 38f);
            // The text starts at 330, 24 after the cap, and ends at 870, which leaves 50 to the
            // card's right edge.
            var text = UiBuilder.Label(UiBuilder.Rect(key + " Action", card, new Vector2(0f, 1f), new Vector2(540f, lineHeight), new Vector2(330f + 270f, y)), action, 38f, inkColor);
            text.Alignment = Text.TextAnchor.MiddleLeft;
            y -= lineHeight;
        }

        var close = MakeButton(card, "Got it", new Vector2(0.5f, 0f), new Vector2(420f, 130f), new Vector2(0f, 110f), resumeColor, Color.White, control, nameof(SettingsCardControl.CloseHelp));
        var scope = help.GameObject.AddComponent<FocusScope>();
        // Default, cancel and first focus are the same button, since closing is the only thing to
        // do on this card.
        scope.DefaultButton = close;
        scope.CancelButton = close;
        scope.FirstFocus = close;
    }

    private static void BuildConfirmation(RectTransform root, SettingsCardControl control)
    {
        var confirm = UiBuilder.Stretch("Reset Confirmation", root);
        control.confirmRoot = confirm.GameObject;
        Blocker(confirm, "Confirmation Backdrop");
        // A fixed size, as the text and the two buttons do not vary in number.
        var card = UiBuilder.Rect("Confirmation Card", confirm, new Vector2(0.5f, 0.5f), new Vector2(780f, 560f));
        UiBuilder.Image(UiBuilder.Stretch("Confirmation Face", card), cardColor, cornerRadius: 64f);
        UiBuilder.Label(UiBuilder.Rect("Confirmation Title", card, new Vector2(0.5f, 1f), new Vector2(700f, 100f), new Vector2(0f, -90f)), "Reset progress?", 68f, inkColor, bold: true);
        var detail = UiBuilder.Label(UiBuilder.Rect("Confirmation Detail", card, new Vector2(0.5f, 1f), new Vector2(680f, 130f), new Vector2(0f, -210f)), "Your level, coins and unlocked items go back to the start.", 42f, softInk);
        detail.LineSpacing = 1.15f;
        // The buttons are 320 wide with centres at -175 and 175, so there is a gap of 30 between
        // them and 55 to each side of the card.
        var keep = MakeButton(card, "Keep", new Vector2(0.5f, 0f), new Vector2(320f, 130f), new Vector2(-175f, 110f), actionColor, inkColor, control, nameof(SettingsCardControl.OnCancelResetPressed));
        var reset = MakeButton(card, "Reset", new Vector2(0.5f, 0f), new Vector2(320f, 130f), new Vector2(175f, 110f), resetColor, Color.White, control, nameof(SettingsCardControl.OnConfirmResetPressed));
        control.confirmButtons.Add(keep);
        control.confirmButtons.Add(reset);
        // Keep is the safe answer: it takes the focus and Esc presses it.
        var scope = confirm.GameObject.AddComponent<FocusScope>();
        scope.CancelButton = keep;
        scope.FirstFocus = keep;
    }

    /// <summary>
    /// The raycast target takes the presses that miss the card, so they do not reach what lies
    /// below. Each of the three cards gets its own, so an open confirmation or help card also shuts
    /// off the settings card behind it.
    /// </summary>
    private static void Blocker(RectTransform parent, string name)
    {
        var backdrop = UiBuilder.Image(UiBuilder.Stretch(name, parent), backdropColor);
        backdrop.RaycastTarget = true;
        backdrop.GameObject.AddComponent<ScreenBlocker>();
    }

    private static Text RowLabel(RectTransform card, string name, float y)
    {
        // The box starts at the margin of 70; 210 is half its width of 420, as offsets refer to
        // the centre.
        var label = UiBuilder.Label(UiBuilder.Rect(name + " Label", card, new Vector2(0f, 1f), new Vector2(420f, RowHeight), new Vector2(70f + 210f, y)), name, LabelSize, inkColor, bold: true);
        label.Alignment = Text.TextAnchor.MiddleLeft;
        return label;
    }

    private static VolumeSliderControl VolumeRow(RectTransform card, string name, float y)
    {
        RowLabel(card, name, y);
        // The hit area is taller than the bar so a finger finds it easily.
        var area = UiBuilder.Rect(name + " Volume", card, new Vector2(1f, 1f), new Vector2(420f, RowHeight), new Vector2(-70f - 210f, y));
        // Fully transparent: it is there only to catch presses over the whole height of the row.
        var hit = UiBuilder.Image(area, new Color(1f, 1f, 1f, 0f));
        hit.RaycastTarget = true;
        // The visible bar is 40 narrower and much flatter than the area that takes the press.
        var track = UiBuilder.Rect("Track", area, new Vector2(0.5f, 0.5f), new Vector2(380f, 30f));
        UiBuilder.Image(track, trackColor, cornerRadius: 15f);
        var fill = UiBuilder.Stretch("Fill", track);
        UiBuilder.Image(fill, fillColor, cornerRadius: 15f);
        // Anchored to the bar's left end. VolumeSliderControl gets both the bar and the knob, so
        // it can place one along the other.
        var knob = UiBuilder.Rect("Knob", track, new Vector2(0f, 0.5f), new Vector2(72f, 72f));
        UiBuilder.Image(knob, Color.White, cornerRadius: 36f);
        var ring = knob.GameObject.AddComponent<Outline>();
        ring.EffectColor = fillColor;
        ring.EffectDistance = new Vector2(0f, -4f);

        var slider = area.GameObject.AddComponent<Slider>();
        // The slider works on the coloured fill only; the knob is in the hands of
        // VolumeSliderControl.
        slider.FillRect = fill;
        var control = area.GameObject.AddComponent<VolumeSliderControl>();
        control.slider = slider;
        control.track = track;
        control.knob = knob;
        return control;
    }

    private static SwitchControl SwitchRow(RectTransform card, string name, float y, SettingsCardControl target, string method)
    {
        RowLabel(card, name, y);
        // Measured from the card's right edge: the margin of 70 plus half the width of 200.
        var rect = UiBuilder.Rect(name + " Switch", card, new Vector2(1f, 1f), new Vector2(200f, 96f), new Vector2(-70f - 100f, y));
        // The off colour here, the knob on the left and the word "Off" below together show one
        // state; change them together if a switch should start differently.
        var pill = UiBuilder.Image(rect, SwitchControl.OffColor, cornerRadius: 48f);
        pill.RaycastTarget = true;
        var button = rect.GameObject.AddComponent<Button>();
        // The press goes to the settings control under the given method name. SwitchControl gets
        // only the parts to show, not the press.
        button.OnClick.AddPersistentListener(target, method);
        // An anchor of 0.28 on a width of 200 puts the knob's centre 56 from the left. At 80 wide
        // it covers 16 to 96 and stays in the left half.
        var knob = UiBuilder.Rect("Knob", rect, new Vector2(0.28f, 0.5f), new Vector2(80f, 80f));
        UiBuilder.Image(knob, Color.White, cornerRadius: 40f);
        // The state word sits in the half of the pill the knob has left.
        var label = UiBuilder.Label(UiBuilder.Rect("State", rect, new Vector2(0.5f, 0.5f), new Vector2(90f, 96f)), "Off", 34f, Color.White, bold: true);
        var control = rect.GameObject.AddComponent<SwitchControl>();
        control.pill = pill;
        control.knob = knob;
        control.label = label;
        return control;
    }

    /// <summary>
    /// The width of 720 leaves the same 70 on each side as the other rows. The height changes
    /// around y as the centre, so a taller button needs more room above and below.
    /// </summary>
    private static Button ActionButton(RectTransform card, string label, float y, Color color, Color ink, SettingsCardControl target, string method, float height = RowHeight)
        => MakeButton(card, label, new Vector2(0.5f, 1f), new Vector2(CardWidth - 140f, height), new Vector2(0f, y), color, ink, target, method);

    /// <summary>
    /// The label does two jobs: it is the text shown and, with " Button" added, the object's name.
    /// The method must be one of the target's, as it is bound by name.
    /// </summary>
    private static Button MakeButton(RectTransform parent, string label, Vector2 anchor, Vector2 size, Vector2 offset, Color color, Color ink, SettingsCardControl target, string method)
    {
        var rect = UiBuilder.Rect(label + " Button", parent, anchor, size, offset);
        // Half the height as corner radius gives round ends at any size; the 104 by 104 help
        // button becomes a circle.
        var image = UiBuilder.Image(rect, color, cornerRadius: size.Y / 2f);
        image.RaycastTarget = true;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddPersistentListener(target, method);
        UiBuilder.Label(UiBuilder.Stretch(label + " Label", rect), label, LabelSize, ink, bold: true);
        return button;
    }
}
