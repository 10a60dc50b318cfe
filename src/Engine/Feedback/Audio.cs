namespace BeadBench.Engine;

/// <summary>
/// The game's sound: effects at the effects volume and one looping music track at the music
/// volume. Goes to the installed <see cref="IAudioDevice"/>; a recording device is installed by
/// default (and by every new engine host), and the desktop installs its own. An effect at volume 0
/// is not played at all. A device that throws is logged and the game goes on.
/// </summary>
public static class Audio
{
    private static IAudioDevice device = new RecordingAudioDevice();
    private static float effectsVolume = 1f;
    private static float musicVolume = 1f;

    public static IAudioDevice Device => device;

    /// <summary>The default device while no other is installed; null once one is.</summary>
    public static RecordingAudioDevice? Recorder => device as RecordingAudioDevice;

    public static bool IsAvailable => device.IsAvailable;

    /// <summary>0..1; values outside are clamped.</summary>
    public static float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Clamp(value);
    }

    /// <summary>0..1; values outside are clamped. Applied to the device at once.</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Clamp(value);
            Guard(static () => device.SetMusicVolume(musicVolume), "music volume");
        }
    }

    public static void Install(IAudioDevice newDevice)
    {
        ArgumentNullException.ThrowIfNull(newDevice);
        device = newDevice;
        Guard(static () => device.SetMusicVolume(musicVolume), "music volume");
    }

    /// <summary>Plays <paramref name="effect"/>, <paramref name="volumeScale"/> times the effects volume, at <paramref name="pitch"/> (1 = as made).</summary>
    public static void Play(SoundEffect effect, float pitch = 1f, float volumeScale = 1f)
    {
        float volume = effectsVolume * Clamp(volumeScale);
        if (volume <= 0f)
        {
            return;
        }

        try
        {
            device.Play(effect, volume, float.IsFinite(pitch) && pitch > 0f ? pitch : 1f);
        }
        catch (Exception e)
        {
            EngineConsole.Error($"Sound {effect} failed: {e.Message}");
        }
    }

    internal static void Reset()
    {
        device = new RecordingAudioDevice();
        effectsVolume = 1f;
        musicVolume = 1f;
    }

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineConsole.Error($"Setting the {what} failed: {e.Message}");
        }
    }
}
