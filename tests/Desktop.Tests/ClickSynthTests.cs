using BeadBench.Desktop.Audio;
using BeadBench.Engine;

namespace BeadBench.Desktop.Tests;

public sealed class ClickSynthTests
{
    [Fact]
    public void StrongerTapsAreLongerAndLouder()
    {
        var selection = ClickSynth.Generate(HapticType.Selection);
        var light = ClickSynth.Generate(HapticType.Light);
        var medium = ClickSynth.Generate(HapticType.Medium);
        Assert.True(selection.Length < light.Length && light.Length < medium.Length);
        Assert.True(Peak(selection) < Peak(light) && Peak(light) < Peak(medium));
    }

    [Theory]
    [InlineData(HapticType.Selection)]
    [InlineData(HapticType.Light)]
    [InlineData(HapticType.Medium)]
    public void ClicksStartAndEndQuietly(HapticType strength)
    {
        var samples = ClickSynth.Generate(strength);
        Assert.True(samples.Length > 100);
        // No pop: the first sample is silent and the tail has decayed well below the peak.
        Assert.Equal(0, samples[0]);
        int tailPeak = Peak(samples.AsSpan(samples.Length - samples.Length / 10));
        Assert.True(tailPeak < Peak(samples) / 5, $"tail {tailPeak} vs peak {Peak(samples)}");
    }

    private static int Peak(ReadOnlySpan<short> samples)
    {
        int peak = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        return peak;
    }
}
