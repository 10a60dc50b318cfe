using BeadBench.Hardening;

namespace BeadBench.Desktop.Tests;

/// <summary>The crash runs read the data folder after every kill, wherever the kill landed.</summary>
public sealed class DataCheckTests
{
    [Fact]
    public void AGameKilledBeforeItMadeItsDataFolderHasStoredNothing()
    {
        var never = Path.Combine(Path.GetTempPath(), "bb-data-check-" + Guid.NewGuid().ToString("N"), "data");

        Assert.Equal((true, "ok level=0 coins=0 impressions=0 events=0 torn=0 loglines=0"), DataCheck.Evaluate(never));
    }
}
