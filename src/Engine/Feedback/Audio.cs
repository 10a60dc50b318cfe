namespace BeadBench.Engine;

/// <summary>
/// The game's sound: effects at the effects volume and one looping music track at the music
/// volume. Goes to the installed <see cref="IAudioDevice"/>; a recording device is installed by
/// default (and by every new engine host), and the desktop installs its own. An effect at volume 0
/// is not played at all. A device that throws is logged and the game goes on.
/// <para>
/// <see cref="Muted"/> silences the game for a while (a full-screen ad plays its own sound) without
/// touching the volumes, so nothing the player chose is lost if the game ends while muted.
/// </para>
/// </summary>
public static class Audio
{
    private static IAudioDevice device = new RecordingAudioDevice();
    private static float effectsVolume = 1f;
    private static float musicVolume = 1f;
    private static bool muted;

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

    /// <summary>0..1; values outside are clamped. Applied to the device at once (unless muted).</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Clamp(value);
            ApplyMusicVolume();
        }
    }

    /// <summary>
    /// While true no effect plays and the music is paused; the volumes keep their values and come
    /// back as they were when it is cleared. A new engine host starts unmuted.
    /// </summary>
    public static bool Muted
    {
        get => muted;
        set
        {
            if (muted == value)
            {
                return;
            }

            muted = value;
            ApplyMusicVolume();
        }
    }

    /// <summary>The volume an effect (or a haptic click) plays at now: 0 while muted.</summary>
    public static float EffectiveEffectsVolume => muted ? 0f : effectsVolume;

    public static void Install(IAudioDevice newDevice)
    {
        ArgumentNullException.ThrowIfNull(newDevice);
        device = newDevice;
        ApplyMusicVolume();
    }

    /// <summary>Plays <paramref name="effect"/>, <paramref name="volumeScale"/> times the effects volume, at <paramref name="pitch"/> (1 = as made).</summary>
    public static void Play(SoundEffect effect, float pitch = 1f, float volumeScale = 1f)
    {
        float volume = EffectiveEffectsVolume * Clamp(volumeScale);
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
        muted = false;
    }

    private static void ApplyMusicVolume() => Guard(static () => device.SetMusicVolume(muted ? 0f : musicVolume), "music volume");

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
