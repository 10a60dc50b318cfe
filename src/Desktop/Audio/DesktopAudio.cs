using System.Runtime.InteropServices;
using BeadBench.Engine;
using Raylib_cs;

namespace BeadBench.Desktop.Audio;

/// <summary>
/// The desktop's audio device, installed with <see cref="Engine.Audio.Install"/> while the window
/// is open. It opens Raylib's audio, turns every generated effect into a sound with a few voices
/// (so quick repeats such as coins overlap instead of cutting each other off), and streams the
/// generated music loop. Without an audio device nothing is loaded, <see cref="IsAvailable"/> is
/// false and every call does nothing.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioDevice, IDisposable
{
    private const int VoicesPerEffect = 4;

    private readonly Sound[] effects = new Sound[Enum.GetValues<SoundEffect>().Length];
    private readonly Sound[] voices = new Sound[Enum.GetValues<SoundEffect>().Length * VoicesPerEffect];
    private readonly int[] nextVoice = new int[Enum.GetValues<SoundEffect>().Length];
    private readonly Sound[] clicks = new Sound[3];
    private readonly bool ready;
    private Music music;
    private byte* musicData;
    private bool musicLoaded;
    private bool musicPlaying;
    private float musicVolume;

    /// <param name="useAudio">False in headless runs: no device is opened at all.</param>
    public DesktopAudio(bool useAudio)
    {
        if (!useAudio)
        {
            return;
        }

        try
        {
            // Without a device the sound libraries print dozens of their own lines; the one
            // warning below says it all.
            AudioNoise.Silence();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        if (!ready)
        {
            EngineConsole.Warning("No audio device; the game plays silently.");
            return;
        }

        foreach (var effect in Enum.GetValues<SoundEffect>())
        {
            int e = (int)effect;
            effects[e] = Load(SoundSynth.Generate(effect), SoundSynth.SampleRate);
            voices[e * VoicesPerEffect] = effects[e];
            for (int v = 1; v < VoicesPerEffect; v++)
            {
                voices[(e * VoicesPerEffect) + v] = Raylib.LoadSoundAlias(effects[e]);
            }
        }

        foreach (HapticType strength in Enum.GetValues<HapticType>())
        {
            clicks[(int)strength] = Load(ClickSynth.Generate(strength), ClickSynth.SampleRate);
        }

        LoadMusic();
    }

    public bool IsAvailable => ready;

    public void Play(SoundEffect effect, float volume, float pitch)
    {
        if (!ready)
        {
            return;
        }

        int e = (int)effect;
        if ((uint)e >= (uint)effects.Length)
        {
            return;
        }

        int v = nextVoice[e];
        nextVoice[e] = (v + 1) % VoicesPerEffect;
        var sound = voices[(e * VoicesPerEffect) + v];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    public void SetMusicVolume(float volume)
    {
        musicVolume = volume;
        if (!musicLoaded)
        {
            return;
        }

        Raylib.SetMusicVolume(music, volume);
        if (volume > 0f && !musicPlaying)
        {
            Raylib.PlayMusicStream(music);
            musicPlaying = true;
        }
        else if (volume <= 0f && musicPlaying)
        {
            // A muted track is paused, not streamed in silence.
            Raylib.PauseMusicStream(music);
            musicPlaying = false;
        }
    }

    /// <summary>The click of a haptic tap, at the effects volume.</summary>
    public void PlayClick(HapticType strength, float volume)
    {
        if (ready && volume > 0f)
        {
            var sound = clicks[(int)strength];
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }
    }

    /// <summary>Feeds the music stream; call once a frame.</summary>
    public void Update()
    {
        if (musicPlaying)
        {
            Raylib.UpdateMusicStream(music);
        }
    }

    public void Dispose()
    {
        if (!ready)
        {
            return;
        }

        if (musicLoaded)
        {
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free(musicData);
            musicLoaded = false;
        }

        for (int e = 0; e < effects.Length; e++)
        {
            for (int v = 1; v < VoicesPerEffect; v++)
            {
                Raylib.UnloadSoundAlias(voices[(e * VoicesPerEffect) + v]);
            }

            Raylib.UnloadSound(effects[e]);
        }

        foreach (var click in clicks)
        {
            Raylib.UnloadSound(click);
        }

        Raylib.CloseAudioDevice();
    }

    private static Sound Load(short[] samples, int sampleRate)
    {
        fixed (short* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private void LoadMusic()
    {
        var wav = MusicSynth.ToWav(MusicSynth.Generate(), MusicSynth.SampleRate);
        // The stream reads the file from this memory for as long as it plays, so it is not moved or freed before.
        musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(musicData, wav.Length));
        fixed (byte* type = ".wav"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, musicData, wav.Length);
        }

        if (music.FrameCount == 0)
        {
            EngineConsole.Warning("The music track could not be loaded; the game plays without music.");
            NativeMemory.Free(musicData);
            musicData = null;
            return;
        }

        music.Looping = true;
        musicLoaded = true;
        SetMusicVolume(musicVolume);
    }
}
