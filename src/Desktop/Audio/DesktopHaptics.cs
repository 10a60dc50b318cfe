using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Desktop.Audio;

/// <summary>
/// The haptics device of a desktop, installed with <see cref="Haptics.Install"/> while the window
/// is open: each tap plays a generated click through the desktop's audio (at the effects volume)
/// and gives the camera a tiny nudge the renderer adds to the view. The player's haptic feedback
/// switch stops taps before they get here; while the game's sound is muted the click is silent. Without an audio device the nudge stays and the click is silent.
/// </summary>
public sealed class DesktopHaptics(DesktopAudio? audio) : IHapticsDevice
{
    private const float NudgeSeconds = 0.09f;

    private float nudgeTime;
    private float nudgeAmount;

    public void Play(HapticType strength)
    {
        nudgeTime = NudgeSeconds;
        nudgeAmount = strength switch
        {
            HapticType.Selection => 0.004f,
            HapticType.Light => 0.006f,
            _ => 0.012f,
        };

        audio?.PlayClick(strength, Engine.Audio.EffectiveEffectsVolume);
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
}
