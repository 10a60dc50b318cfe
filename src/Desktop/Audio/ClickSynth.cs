using BeadBench.Engine;

namespace BeadBench.Desktop.Audio;

/// <summary>
/// Generates the short click that stands in for a haptic tap: a decaying sine with a soft attack
/// (no pop at the start) that is lower, longer and louder the stronger the tap.
/// </summary>
public static class ClickSynth
{
    public const int SampleRate = 44100;

    public static short[] Generate(HapticType strength, int sampleRate = SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        var (frequency, seconds, amplitude) = strength switch
        {
            HapticType.Selection => (2400f, 0.012f, 0.30f),
            HapticType.Light => (1500f, 0.020f, 0.40f),
            _ => (800f, 0.035f, 0.55f),
        };

        int count = (int)(sampleRate * seconds);
        var samples = new short[count];
        float attack = sampleRate * 0.0015f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float envelope = MathF.Min(1f, i / attack) * MathF.Exp(-5f * i / count);
            // A touch of the octave below gives the click some body on small speakers.
            float wave = MathF.Sin(2f * MathF.PI * frequency * t) * 0.8f + MathF.Sin(MathF.PI * frequency * t) * 0.2f;
            samples[i] = (short)Math.Clamp(wave * envelope * amplitude * short.MaxValue, short.MinValue, short.MaxValue);
        }

        return samples;
    }
}
