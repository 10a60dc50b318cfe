/*
 * Runs a single input that spins, blocks or sleeps under chosen limits and checks whether the
 * runner calls it hung.
 */
namespace BeadBench.Fuzz.Tests;

/// <summary>How the harness tells a hung input from one that only waited for a busy machine.</summary>
public sealed class FuzzRunnerTests
{
    /// <summary>
    /// Spinning passes the 0.3 s processor limit long before its 60 s wait; blocking uses next to
    /// no processor, so only the 1 s wait catches it; a one-second sleep stays within both.
    /// </summary>
    [Theory]
    [InlineData("spins", 60, "one input used more than 0.3 s of processor time")]
    [InlineData("blocks", 1, "one input did not finish within 1 s")]
    [InlineData("sleeps a second", 60, null)]
    public void AnInputHangsByTheProcessorTimeItTakesOrAWaitWithoutEnd(string behaviour, int waitSeconds, string? hang)
    {
        using var release = new ManualResetEventSlim();
        var target = new FuzzTarget("limits", [[1]], (_, _) =>
        {
            switch (behaviour)
            {
                case "spins":
                    while (!release.IsSet)
                    {
                    }

                    break;
                case "blocks":
                    release.Wait();
                    break;
                default:
                    Thread.Sleep(1000);
                    break;
            }
        });

        var report = FuzzRunner.Run(target, seed: 1, inputs: 1, limits: new FuzzLimits(TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(waitSeconds)));
        // Run returns while a hung worker is still inside the target, so this lets that thread
        // finish.
        release.Set();

        Assert.Equal(hang, report.Findings.SingleOrDefault(f => f.Kind == "hang")?.Signature);
        Assert.Equal(hang is null ? [] : ["hang"], report.Findings.Select(f => f.Kind));
        // An abandoned input does not count as done.
        Assert.Equal(hang is null ? 1 : 0, report.Inputs);
    }
}
