using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Platform.Privacy;

/// <summary>
/// The desktop's privacy options card: one line per consent the game asks for over a dimmed,
/// blocked screen; switches the player flips, and Save or Cancel. The answer reaches the caller on
/// the main thread at the next frame, like every other plug-in answer. One card at a time: a second
/// request while one is open is refused. The game stands still behind it (<see cref="PrivacyModals"/>).
/// On the keyboard, Tab goes through the switches, links and buttons; Esc cancels.
/// </summary>
public static class PrivacyOptionsPanel
{
    public const string CanvasName = "Privacy Options";
    public const string SaveButtonName = "Save Button";
    public const string CancelButtonName = "Cancel Button";

    private const float RowWidth = 780f;
    private const float TitleSize = 46f;
    private const float DetailSize = 34f;
    private const float DetailWidth = 540f;

    private static State? state;

    public static PrivacyOptionsSheet? Current => Run.sheet;

    public static bool IsShowing => Run.sheet is not null;

    /// <summary>
    /// Opens the card. <paramref name="closed"/> is called once with true after Save (read the
    /// switches from the sheet) or false after Cancel. False when a card is already open.
    /// </summary>
    public static bool Show(PrivacyOptionsSheet sheet, Action<bool> closed)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(closed);
        var run = Run;
        if (run.sheet is not null)
        {
            EngineConsole.Warning("Privacy options are already open; the second request is refused.");
            return false;
        }

        run.sheet = sheet;
        run.closed = closed;
        run.canvas = Build(sheet);
        Audio.Play(SoundEffect.TrayOpen, 1.2f, 0.6f);
        EngineConsole.Info("Privacy options shown.");
        return true;
    }

    /// <summary>Flips a switch; lines shown as fixed do not move.</summary>
    public static bool Toggle(int index)
    {
        if (Run.sheet is not { } sheet || index < 0 || index >= sheet.Options.Count || sheet.Options[index].IsFixed)
        {
            return false;
        }

        var option = sheet.Options[index];
        option.IsOn = !option.IsOn;
        return true;
    }

    public static bool Save() => Close(saved: true);

    public static bool Cancel() => Close(saved: false);

    public static bool OpenPrivacyPolicy() => Run.sheet is { } sheet && WebLink.Open(sheet.PrivacyPolicyUrl, "privacy policy");

    public static bool OpenTermsOfService() => Run.sheet is { } sheet && WebLink.Open(sheet.TermsOfServiceUrl, "terms of service");

    /// <summary>The on-screen button of that name while the card is shown (switches are named after their line's title).</summary>
    public static Button? FindButton(string name) =>
        Run.canvas is { IsAlive: true } canvas ? canvas.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name) : null;

    private static bool Close(bool saved)
    {
        var run = Run;
        if (run.sheet is null || run.closed is not { } closed)
        {
            return false;
        }

        run.sheet = null;
        run.closed = null;
        if (run.canvas is { } canvas)
        {
            canvas.GameObject.SetActive(false);
            EngineObject.Destroy(canvas.GameObject);
            run.canvas = null;
        }

        EngineConsole.Info(saved ? "Privacy options saved." : "Privacy options closed without changes.");
        MainThreadDispatcher.Enqueue(() => closed(saved));
        return true;
    }

    private static Canvas Build(PrivacyOptionsSheet sheet)
    {
        var canvas = PrivacyCardBuilder.Screen(CanvasName);
        var card = PrivacyCardBuilder.Card(canvas, "Privacy Options Card");
        var top = new Vector2(0.5f, 1f);
        PrivacyCardBuilder.Beads(card, -70f);
        PrivacyCardBuilder.Label(card, "Privacy Options Title", sheet.Title, 72f, PrivacyCardBuilder.Ink, top, new Vector2(RowWidth, 100f), new Vector2(0f, -170f), bold: true);
        float y = -250f;
        for (int i = 0; i < sheet.Options.Count; i++)
        {
            y = Row(card, sheet, i, y);
        }

        y -= 30f;
        const float buttonHeight = 140f;
        var cancel = PrivacyCardBuilder.Pill(card, CancelButtonName, "Cancel", top, new Vector2(370f, buttonHeight), new Vector2(-205f, y - (buttonHeight / 2f)), PrivacyCardBuilder.Action, PrivacyCardBuilder.Ink, 52f, static () => Cancel());
        var save = PrivacyCardBuilder.Pill(card, SaveButtonName, "Save", top, new Vector2(370f, buttonHeight), new Vector2(205f, y - (buttonHeight / 2f)), PrivacyCardBuilder.Go, Color.White, 56f, static () => Save());
        // Esc cancels; Enter with nothing focused saves.
        var scope = canvas.GetComponent<FocusScope>()!;
        scope.CancelButton = cancel;
        scope.DefaultButton = save;
        y -= buttonHeight + 60f;
        card.SizeDelta = new Vector2(PrivacyCardBuilder.CardWidth, -y);
        return canvas;
    }

    /// <summary>One line: its title and detail on the left, a switch (or the "Accepted" mark and the two links) on the right; the next free height.</summary>
    private static float Row(RectTransform card, PrivacyOptionsSheet sheet, int index, float y)
    {
        var option = sheet.Options[index];
        var top = new Vector2(0.5f, 1f);
        var detail = TextWrap.Wrap(option.Detail, DetailSize, DetailWidth);
        float detailHeight = TextWrap.LineCount(detail) * DetailSize * 1.2f;
        float height = MathF.Max(120f, TitleSize * 1.2f + 10f + detailHeight);
        float left = -(RowWidth / 2f) + (DetailWidth / 2f);
        var title = PrivacyCardBuilder.Label(card, option.Title + " Title", option.Title, TitleSize, PrivacyCardBuilder.Ink, top, new Vector2(DetailWidth, TitleSize * 1.2f), new Vector2(left, y - (TitleSize * 0.6f)), bold: true);
        title.Alignment = Text.TextAnchor.MiddleLeft;
        var detailText = PrivacyCardBuilder.Label(card, option.Title + " Detail", detail, DetailSize, PrivacyCardBuilder.SoftInk, top, new Vector2(DetailWidth, detailHeight), new Vector2(left, y - (TitleSize * 1.2f) - 10f - (detailHeight / 2f)));
        detailText.Alignment = Text.TextAnchor.UpperLeft;
        detailText.LineSpacing = 1.2f;

        float right = (RowWidth / 2f) - 100f;
        float middle = y - (height / 2f);
        if (option.IsFixed)
        {
            var mark = PrivacyCardBuilder.Rect(option.Title + " Mark", card, top, new Vector2(200f, 80f), new Vector2(right, middle));
            PrivacyCardBuilder.Image(mark, option.IsOn ? PrivacyCardBuilder.Go : PrivacyCardBuilder.SwitchOff, 40f);
            var word = PrivacyCardBuilder.Stretch("Mark Label", mark).GameObject.AddComponent<Text>();
            word.Value = option.IsOn ? "Accepted" : "Not yet";
            word.FontSize = 34f;
            word.Color = Color.White;
            word.Bold = true;
            y -= height + 16f;

            const float linkHeight = 96f;
            PrivacyCardBuilder.Pill(card, "Options Policy Button", sheet.PrivacyPolicyButton, top, new Vector2(375f, linkHeight), new Vector2(-(RowWidth / 4f) - 2f, y - (linkHeight / 2f)), PrivacyCardBuilder.Action, PrivacyCardBuilder.Link, 38f, static () => OpenPrivacyPolicy());
            PrivacyCardBuilder.Pill(card, "Options Terms Button", sheet.TermsOfServiceButton, top, new Vector2(375f, linkHeight), new Vector2((RowWidth / 4f) + 2f, y - (linkHeight / 2f)), PrivacyCardBuilder.Action, PrivacyCardBuilder.Link, 38f, static () => OpenTermsOfService());
            return y - linkHeight - 40f;
        }

        var rect = PrivacyCardBuilder.Rect(option.Title, card, top, new Vector2(190f, 92f), new Vector2(right, middle));
        var pill = PrivacyCardBuilder.Image(rect, PrivacyCardBuilder.SwitchOff, 46f);
        pill.RaycastTarget = true;
        var button = rect.GameObject.AddComponent<Button>();
        int captured = index;
        button.OnClick.AddListener(() =>
        {
            Toggle(captured);
            Audio.Play(SoundEffect.Button);
        });
        var knob = PrivacyCardBuilder.Rect("Knob", rect, new Vector2(0.28f, 0.5f), new Vector2(76f, 76f));
        PrivacyCardBuilder.Image(knob, Color.White, 38f);
        var label = PrivacyCardBuilder.Stretch("State", rect);
        label.SetAnchors(new Vector2(0.7f, 0.5f), new Vector2(0.7f, 0.5f));
        label.SizeDelta = new Vector2(90f, 92f);
        var state = label.GameObject.AddComponent<Text>();
        state.FontSize = 32f;
        state.Color = Color.White;
        state.Bold = true;
        var control = rect.GameObject.AddComponent<PrivacySwitch>();
        control.option = option;
        control.pill = pill;
        control.knob = knob;
        control.label = state;
        control.Refresh();
        return y - height - 40f;
    }

    private static State Run
    {
        get
        {
            var world = World.Current;
            if (state is null || state.world != world)
            {
                state = new State(world);
            }

            return state;
        }
    }

    private sealed class State(World world)
    {
        public readonly World world = world;
        public PrivacyOptionsSheet? sheet;
        public Action<bool>? closed;
        public Canvas? canvas;
    }
}
