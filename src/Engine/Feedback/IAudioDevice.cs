namespace BeadBench.Engine;

/// <summary>Whatever plays the game's sound on this machine: the desktop's sound card, or a recorder in tests.</summary>
public interface IAudioDevice
{
    /// <summary>False when the machine has no way to play sound; the game then shows that the volumes do nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Plays one effect; <paramref name="volume"/> is above 0.</summary>
    void Play(SoundEffect effect, float volume, float pitch);

    /// <summary>The looping music track's volume; 0 silences it.</summary>
    void SetMusicVolume(float volume);
}
