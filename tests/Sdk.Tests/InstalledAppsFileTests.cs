using BeadBench.Platform.Packages;

namespace BeadBench.Sdk.Tests;

public sealed class InstalledAppsFileTests
{
    [Theory]
    [InlineData("""[ "com.orvella.beadbench", " com.example.other " ]""", null, 2)]
    [InlineData("""[ "com.orvella.bead\udfffbench" ]""", "not text", 0)]
    [InlineData("""{ "apps": [] }""", "not a JSON array", 0)]
    public void TheListReadsAsPackageNamesOrAsNothingWithAReason(string text, string? reason, int count)
    {
        var names = DesktopPackageManager.Parse(text, out var error);

        Assert.Equal(count, names.Count);
        if (reason is null)
        {
            Assert.Null(error);
            Assert.Contains("com.example.other", names);
        }
        else
        {
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }
    }
}
