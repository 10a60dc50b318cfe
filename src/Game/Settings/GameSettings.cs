using BeadBench.Engine;

namespace BeadBench.Game.Settings;

/// <summary>
/// The player's options, kept in the stored settings and applied the moment they change: the
/// effects and music volumes go to <see cref="Audio"/>, the haptics switch to <see cref="Haptics"/>,
/// and the colour-blind symbols switch tells the beads, bins and strip icons to show or hide their
/// symbols. A stored value out of range (a hand-edited file) is clamped into it.
/// </summary>
public static class GameSettings
{
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string HapticsKey = "Haptics";
    public const string ColorBlindSymbolsKey = "ColorBlindSymbols";

    /// <summary>The old click switch; a player who turned it off keeps haptics off.</summary>
    public const string LegacySoundKey = "Sound";

    public const float DefaultEffectsVolume = 0.8f;
    public const float DefaultMusicVolume = 0.5f;

    /// <summary>Raised after any option changed and was applied.</summary>
    public static event Action? Changed;

    /// <summary>Goes up by one with every change, so a component can notice one by comparing a number each frame.</summary>
    public static int Version { get; private set; }

    public static float EffectsVolume
    {
        get => Volume(EffectsVolumeKey, DefaultEffectsVolume);
        set => SetVolume(EffectsVolumeKey, value);
    }

    public static float MusicVolume
    {
        get => Volume(MusicVolumeKey, DefaultMusicVolume);
        set => SetVolume(MusicVolumeKey, value);
    }

    /// <summary>The camera nudge and click of a haptic tap.</summary>
    public static bool HapticsOn
    {
        get => StoredSettings.GetInt(HapticsKey, StoredSettings.GetInt(LegacySoundKey, 1)) != 0;
        set => SetSwitch(HapticsKey, value);
    }

    /// <summary>Every bead colour carries a symbol of its colour index.</summary>
    public static bool ColorBlindSymbols
    {
        get => StoredSettings.GetInt(ColorBlindSymbolsKey, 0) != 0;
        set => SetSwitch(ColorBlindSymbolsKey, value);
    }

    /// <summary>Pushes the stored options to the audio and haptics facades; called at start-up and after each change.</summary>
    public static void Apply()
    {
        Audio.EffectsVolume = EffectsVolume;
        Audio.MusicVolume = MusicVolume;
        Haptics.Enabled = HapticsOn;
    }

    private static float Volume(string key, float defaultValue)
    {
        float value = StoredSettings.GetFloat(key, defaultValue);
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : defaultValue;
    }

    private static void SetVolume(string key, float value)
    {
        float clamped = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (StoredSettings.HasKey(key) && StoredSettings.GetFloat(key, -1f) == clamped)
        {
            return;
        }

        StoredSettings.SetFloat(key, clamped);
        AfterChange();
    }

    private static void SetSwitch(string key, bool on)
    {
        if (StoredSettings.HasKey(key) && (StoredSettings.GetInt(key, 0) != 0) == on)
        {
            return;
        }

        StoredSettings.SetInt(key, on ? 1 : 0);
        AfterChange();
    }

    private static void AfterChange()
    {
        Version++;
        Apply();
        Changed?.Invoke();
    }
}
