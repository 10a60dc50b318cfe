namespace BeadBench.Engine;

/// <summary>
/// The game's haptic taps. Goes to the installed <see cref="IHapticsDevice"/>; a recording device is
/// installed by default (and by every new engine host), and the desktop installs its own.
/// A device that throws is logged and the game goes on.
/// </summary>
public static class Haptics
{
    private static IHapticsDevice device = new RecordingHapticsDevice();

    public static IHapticsDevice Device => device;

    /// <summary>The player's switch for haptic feedback; while off, no tap reaches the device.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The default device while no other is installed; null once one is.</summary>
    public static RecordingHapticsDevice? Recorder => device as RecordingHapticsDevice;

    public static void Install(IHapticsDevice newDevice)
    {
        ArgumentNullException.ThrowIfNull(newDevice);
        device = newDevice;
    }

    public static void Selection() => Play(HapticType.Selection);

    public static void Light() => Play(HapticType.Light);

    public static void Medium() => Play(HapticType.Medium);

    public static void Play(HapticType type)
    {
        if (!Enabled)
        {
            return;
        }

        try
        {
            device.Play(type);
        }
        catch (Exception e)
        {
            EngineConsole.Error($"Haptic {type} failed: {e.Message}");
        }
    }

    internal static void Reset()
    {
        device = new RecordingHapticsDevice();
        Enabled = true;
    }
}
