using System.Numerics;
using BeadBench.Engine;
using Raylib_cs;

namespace BeadBench.Desktop.Audio;

/// <summary>
/// The haptics device of a desktop, installed with <see cref="Haptics.Install"/> while the window
/// is open: each tap plays a generated click through Raylib's audio and gives the camera a tiny
/// nudge the renderer adds to the view. The click respects the stored "Sound" setting. A machine
/// without an audio device keeps the nudge and stays silent instead of failing.
/// </summary>
public sealed unsafe class DesktopHaptics : IHapticsDevice, IDisposable
{
    public const string SoundSettingKey = "Sound";
    private const float NudgeSeconds = 0.09f;

    private readonly Sound[] sounds = new Sound[3];
    private readonly bool audioReady;
    private float nudgeTime;
    private float nudgeAmount;

    /// <param name="useAudio">False in headless runs: no device is opened at all.</param>
    public DesktopHaptics(bool useAudio)
    {
        if (!useAudio)
        {
            return;
        }

        try
        {
            Raylib.InitAudioDevice();
            audioReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            audioReady = false;
        }

        if (!audioReady)
        {
            EngineConsole.Warning("No audio device; taps are silent.");
            return;
        }

        foreach (HapticType strength in Enum.GetValues<HapticType>())
        {
            var samples = ClickSynth.Generate(strength);
            fixed (short* p = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = ClickSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                sounds[(int)strength] = Raylib.LoadSoundFromWave(wave);
            }
        }
    }

    /// <summary>The stored sound switch; on unless the player turned it off.</summary>
    public static bool SoundEnabled
    {
        get => StoredSettings.GetInt(SoundSettingKey, 1) != 0;
        set => StoredSettings.SetInt(SoundSettingKey, value ? 1 : 0);
    }

    public void Play(HapticType strength)
    {
        nudgeTime = NudgeSeconds;
        nudgeAmount = strength switch
        {
            HapticType.Selection => 0.004f,
            HapticType.Light => 0.006f,
            _ => 0.012f,
        };

        if (audioReady && SoundEnabled)
        {
            Raylib.PlaySound(sounds[(int)strength]);
        }
    }

    /// <summary>Advances the nudge; returns the camera offset to add this frame (engine space, camera axes).</summary>
    public Vector3 Nudge(float deltaTime, Vector3 cameraRight, Vector3 cameraUp)
    {
        if (nudgeTime <= 0f)
        {
            return Vector3.Zero;
        }

        nudgeTime = MathF.Max(0f, nudgeTime - deltaTime);
        float phase = 1f - nudgeTime / NudgeSeconds;
        float shake = MathF.Sin(phase * MathF.PI * 6f) * (1f - phase) * nudgeAmount;
        return cameraRight * shake + cameraUp * (shake * 0.5f);
    }

    public void Dispose()
    {
        if (!audioReady)
        {
            return;
        }

        foreach (var sound in sounds)
        {
            Raylib.UnloadSound(sound);
        }

        Raylib.CloseAudioDevice();
    }
}
