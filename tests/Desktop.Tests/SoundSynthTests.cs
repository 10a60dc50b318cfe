/*
 * Checks the generated sound effects and music as raw 16-bit samples, without playing them. Each
 * effect is tested for length, loudness, quiet ends and repeatability, then compared with the
 * others; the music is tested for its loop point and its wave header. Peak supplies the loudness
 * measure for both.
 */
using BeadBench.Desktop.Audio;
using BeadBench.Engine;

namespace BeadBench.Desktop.Tests;

public sealed class SoundSynthTests
{
    public static TheoryData<SoundEffect> Effects() => new(Enum.GetValues<SoundEffect>());

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsAudibleStartsAndEndsSilentlyAndNeverClips(SoundEffect effect)
    {
        var samples = SoundSynth.Generate(effect);
        // Between a fiftieth of a second (20 ms) and one second long.
        Assert.InRange(samples.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate);
        int peak = Peak(samples);
        // The lower bound, 32767 / 8 = 4095, rules out near silence; staying under 32767 shows
        // that no sample sits at the limit.
        Assert.InRange(peak, short.MaxValue / 8, short.MaxValue - 1);
        // No pop at either end.
        Assert.Equal(0, samples[0]);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 2);
        // A second call must give identical samples, so generation may not depend on chance or
        // earlier calls.
        Assert.Equal(samples, SoundSynth.Generate(effect));
    }

    [Fact]
    public void EffectsDifferFromEachOther()
    {
        var all = Enum.GetValues<SoundEffect>().Select(e => SoundSynth.Generate(e)).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
            {
                Assert.False(all[i].AsSpan().SequenceEqual(all[j]), $"{(SoundEffect)i} sounds like {(SoundEffect)j}");
            }
        }
    }

    [Fact]
    public void MusicLoopsWithoutASeamAndIsAValidWaveFile()
    {
        var samples = MusicSynth.Generate();
        Assert.Equal((int)(MusicSynth.LoopSeconds * MusicSynth.SampleRate), samples.Length);
        Assert.InRange(MusicSynth.LoopSeconds, 10f, 60f);
        Assert.InRange(Peak(samples), short.MaxValue / 6, short.MaxValue - 1);
        // The last sample runs on into the first as smoothly as neighbouring samples do inside the loop.
        int seam = Math.Abs(samples[0] - samples[^1]);
        int largestStep = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // The loop's own largest step is the yardstick for the seam, which avoids a fixed
            // tolerance that would depend on the tune.
            largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        }

        Assert.True(seam <= largestStep, $"seam {seam}, largest step {largestStep}");

        var wav = MusicSynth.ToWav(samples, MusicSynth.SampleRate);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        // Offsets follow the plain 44-byte wave header: sample rate at 24, data size at 40,
        // samples from 44. At two bytes each, sample 1000 lies at 44 + 2000.
        Assert.Equal(MusicSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(samples[1000], BitConverter.ToInt16(wav, 44 + 2000));
    }

    private static int Peak(ReadOnlySpan<short> samples)
    {
        int peak = 0;
        foreach (var s in samples)
        {
            // Widened to int first, because Math.Abs on a short of -32768 throws an overflow
            // exception.
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        return peak;
    }
}
