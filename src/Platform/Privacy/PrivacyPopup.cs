using BeadBench.Engine;

namespace BeadBench.Platform.Privacy;

/// <summary>
/// The desktop's privacy popup plug-in: a modal notice with the terms-of-service and privacy-policy
/// links and one accept button, drawn by the window over the game. Accepting hides it and sends
/// the engine message "NativePopupClosed" to the scene object "core_default_pp_tos_view", as the
/// phone's plug-in does. While it is shown the scene object <see cref="PopupObject"/> is active,
/// so a loading screen can wait for it; when configured to pause the game the window stops
/// stepping the game behind it. One popup at a time: showing it again while it is open only
/// changes what it says.
/// </summary>
public static class PrivacyPopup
{
    public const string PopupObjectName = "Privacy Popup";
    public const string CallbackObjectName = "core_default_pp_tos_view";
    public const string ClosedMessage = "NativePopupClosed";

    private static State? state;

    /// <summary>What is on screen, or null while the popup is closed.</summary>
    public static PrivacyNotice? Current => Run.notice;

    public static bool IsShowing => Run.notice is not null;

    /// <summary>True while the popup is open and was configured to pause the game.</summary>
    public static bool PausesGame => Run.notice?.PausesGame == true;

    /// <summary>How often the popup was opened in this run (a change while open does not count).</summary>
    public static int TimesShown => Run.timesShown;

    /// <summary>A persistent scene object that is active exactly while the popup is shown.</summary>
    public static GameObject PopupObject
    {
        get
        {
            var run = Run;
            if (run.marker is null || !run.marker.IsAlive)
            {
                run.marker = new GameObject(PopupObjectName);
                EngineObject.MarkPersistent(run.marker);
                run.marker.SetActive(run.notice is not null);
            }

            return run.marker;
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

        PopupObject.SetActive(true);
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
        public GameObject? marker;
        public int timesShown;
    }
}
