namespace BeadBench.Engine;

/// <summary>Whatever gives haptic feedback on this machine: a phone's motor, or a desktop's sound and camera nudge.</summary>
public interface IHapticsDevice
{
    void Play(HapticType type);
}
