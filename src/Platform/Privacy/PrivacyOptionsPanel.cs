using BeadBench.Engine;

namespace BeadBench.Platform.Privacy;

/// <summary>
/// The desktop's privacy options card: one switch per consent the game asks for, drawn by the
/// window over the frozen game. The player flips switches, then saves or cancels; the answer
/// reaches the caller on the main thread at the next frame, like every other plug-in answer. One
/// card at a time: a second request while one is open is refused.
/// </summary>
public static class PrivacyOptionsPanel
{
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

    private static bool Close(bool saved)
    {
        var run = Run;
        if (run.sheet is null || run.closed is not { } closed)
        {
            return false;
        }

        run.sheet = null;
        run.closed = null;
        EngineConsole.Info(saved ? "Privacy options saved." : "Privacy options closed without changes.");
        MainThreadDispatcher.Enqueue(() => closed(saved));
        return true;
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
    }
}
