using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Platform.Privacy;

/// <summary>
/// The desktop's privacy popup plug-in: a modal card over the whole game with the notice, a
/// "Terms of Service" and a "Privacy Policy" link and one accept button. Accepting hides it and
/// sends the engine message "NativePopupClosed" to the scene object "core_default_pp_tos_view",
/// as the phone's plug-in does. The card lives on the persistent object <see cref="PopupObject"/>,
/// which is active exactly while the popup is shown, so a loading screen can wait for it. On the
/// keyboard, Enter accepts and Tab goes through the links and the accept button. Whether
/// it pauses the game is configured before showing (the game reads <see cref="PausesGame"/>). One
/// popup at a time: showing it again while it is open only changes what it says.
/// </summary>
public static class PrivacyPopup
{
    public const string PopupObjectName = "Privacy Popup";
    public const string CallbackObjectName = "core_default_pp_tos_view";
    public const string ClosedMessage = "NativePopupClosed";

    public const string AcceptButtonName = "Accept Button";
    public const string TermsButtonName = "Terms Button";
    public const string PolicyButtonName = "Policy Button";

    private const float TextWidth = 780f;
    private const float TitleSize = 68f;
    private const float BodySize = 44f;
    private const float BodyLineSpacing = 1.25f;

    private static State? state;

    /// <summary>What is on screen, or null while the popup is closed.</summary>
    public static PrivacyNotice? Current => Run.notice;

    public static bool IsShowing => Run.notice is not null;

    /// <summary>True while the popup is open and was configured to pause the game.</summary>
    public static bool PausesGame => Run.notice?.PausesGame == true;

    /// <summary>How often the popup was opened in this run (a change while open does not count).</summary>
    public static int TimesShown => Run.timesShown;

    /// <summary>The persistent object that carries the popup's canvas; active exactly while it is shown.</summary>
    public static GameObject PopupObject
    {
        get
        {
            var run = Run;
            if (run.canvas is null || !run.canvas.IsAlive)
            {
                run.canvas = PrivacyCardBuilder.Screen(PopupObjectName);
                run.card = null;
                run.canvas.GameObject.SetActive(run.notice is not null);
            }

            return run.canvas.GameObject;
        }
    }

    /// <summary>Whether the next popup pauses the game while it is shown.</summary>
    public static void ConfigureTosAndPrivacyPolicyPopup(bool pauseGameWhenShown) => Run.pauseGame = pauseGameWhenShown;

    public static void ShowTosAndPrivacyPolicyPopup(
        string title,
        string description,
        string termsOfServiceButton,
        string privacyPolicyButton,
        string acknowledgeButton,
        string termsOfServiceUrl,
        string privacyPolicyUrl)
    {
        var run = Run;
        bool wasOpen = run.notice is not null;
        run.notice = new PrivacyNotice(
            title ?? string.Empty,
            description ?? string.Empty,
            termsOfServiceButton ?? string.Empty,
            privacyPolicyButton ?? string.Empty,
            acknowledgeButton ?? string.Empty,
            termsOfServiceUrl ?? string.Empty,
            privacyPolicyUrl ?? string.Empty,
            run.pauseGame);
        if (!wasOpen)
        {
            run.timesShown++;
        }

        var root = PopupObject;
        BuildCard(run, run.notice);
        root.SetActive(true);
        if (!wasOpen)
        {
            Audio.Play(SoundEffect.TrayOpen, 1.1f, 0.7f);
        }

        EngineConsole.Info(wasOpen ? "Privacy popup: already open; its texts were updated." : "Privacy popup shown.");
    }

    /// <summary>The accept button: closes the popup and tells the callback object. False when no popup is open.</summary>
    public static bool Accept()
    {
        var run = Run;
        if (run.notice is null)
        {
            return false;
        }

        run.notice = null;
        PopupObject.SetActive(false);
        EngineConsole.Info("Privacy popup accepted.");
        EngineMessages.Send(CallbackObjectName, ClosedMessage, string.Empty);
        return true;
    }

    public static bool OpenTermsOfService() => Run.notice is { } notice && WebLink.Open(notice.TermsOfServiceUrl, "terms of service");

    public static bool OpenPrivacyPolicy() => Run.notice is { } notice && WebLink.Open(notice.PrivacyPolicyUrl, "privacy policy");

    /// <summary>The on-screen button of that name while the popup is shown; for players' stand-ins (the bot, tests).</summary>
    public static Button? FindButton(string name) =>
        Run.card is { IsAlive: true } card ? card.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name) : null;

    private static void BuildCard(State run, PrivacyNotice notice)
    {
        if (run.card is { } old)
        {
            old.GameObject.SetActive(false);
            EngineObject.Destroy(old.GameObject);
        }

        // Above the middle, so the loading bar it holds still stays in sight below it.
        var card = PrivacyCardBuilder.Card(run.canvas!, "Privacy Card", 0.6f);
        run.card = card;
        var top = new Vector2(0.5f, 1f);
        PrivacyCardBuilder.Beads(card, -78f);

        float y = -140f;
        var title = TextWrap.Wrap(notice.Title, TitleSize, TextWidth);
        float titleHeight = TextWrap.LineCount(title) * TitleSize * 1.15f;
        PrivacyCardBuilder.Label(card, "Privacy Title", title, TitleSize, PrivacyCardBuilder.Ink, top, new Vector2(TextWidth, titleHeight), new Vector2(0f, y - (titleHeight / 2f)), bold: true);
        y -= titleHeight + 36f;

        var body = TextWrap.Wrap(notice.Description, BodySize, TextWidth);
        float bodyHeight = TextWrap.LineCount(body) * BodySize * BodyLineSpacing;
        var bodyText = PrivacyCardBuilder.Label(card, "Privacy Body", body, BodySize, PrivacyCardBuilder.SoftInk, top, new Vector2(TextWidth, bodyHeight), new Vector2(0f, y - (bodyHeight / 2f)));
        bodyText.LineSpacing = BodyLineSpacing;
        y -= bodyHeight + 48f;

        const float linkHeight = 104f;
        PrivacyCardBuilder.Pill(card, TermsButtonName, notice.TermsOfServiceButton, top, new Vector2(386f, linkHeight), new Vector2(-197f, y - (linkHeight / 2f)), PrivacyCardBuilder.Action, PrivacyCardBuilder.Link, 36f, static () => OpenTermsOfService());
        PrivacyCardBuilder.Pill(card, PolicyButtonName, notice.PrivacyPolicyButton, top, new Vector2(386f, linkHeight), new Vector2(197f, y - (linkHeight / 2f)), PrivacyCardBuilder.Action, PrivacyCardBuilder.Link, 36f, static () => OpenPrivacyPolicy());
        y -= linkHeight + 40f;

        const float acceptHeight = 150f;
        var accept = PrivacyCardBuilder.Pill(card, AcceptButtonName, notice.AcknowledgeButton, top, new Vector2(TextWidth, acceptHeight), new Vector2(0f, y - (acceptHeight / 2f)), PrivacyCardBuilder.Go, Color.White, 58f, static () => Accept());
        // Enter accepts; there is no way around the notice, so Esc does nothing here.
        if (run.canvas!.GetComponent<FocusScope>() is { } scope)
        {
            scope.DefaultButton = accept;
            scope.FirstFocus = accept;
        }

        y -= acceptHeight + 64f;
        card.SizeDelta = new Vector2(PrivacyCardBuilder.CardWidth, -y);
    }

    // Each engine world (each run, each test host) starts with no popup.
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
        public PrivacyNotice? notice;
        public bool pauseGame = true;
        public Canvas? canvas;
        public RectTransform? card;
        public int timesShown;
    }
}
