/*
 * Covers the installed-apps file on two levels: parsing its text into package names, and answering
 * lookups as the file appears, changes and disappears under a single package manager.
 */
using BeadBench.Platform.Packages;

namespace BeadBench.Sdk.Tests;

public sealed class InstalledAppsFileTests
{
    /// <summary>
    /// Names are trimmed, so the padded entry is found without its spaces. The second row escapes
    /// half of a surrogate pair, which is no valid text, and that one entry empties the whole list.
    /// </summary>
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

    [Fact]
    public void TheFileIsFollowedAsItAppearsChangesAndGoes()
    {
        var folder = Directory.CreateTempSubdirectory("installed-apps-").FullName;
        try
        {
            var packages = new DesktopPackageManager(folder);
            // A missing file means that nothing is installed; it is not an error.
            Assert.False(packages.HasLaunchIntentForPackage("com.orvella.knotcraft"));

            File.WriteAllText(packages.FilePath, """[ "com.orvella.knotcraft" ]""");
            Assert.True(packages.HasLaunchIntentForPackage("com.orvella.knotcraft"));

            File.WriteAllText(packages.FilePath, """[ "com.orvella.other" ]""");
            // The time stamp is pushed a minute ahead so that two quick writes cannot look like
            // the same version of the file.
            File.SetLastWriteTimeUtc(packages.FilePath, DateTime.UtcNow.AddMinutes(1));
            Assert.False(packages.HasLaunchIntentForPackage("com.orvella.knotcraft"));
            Assert.True(packages.HasLaunchIntentForPackage("com.orvella.other"));

            File.Delete(packages.FilePath);
            // Names read earlier must not outlive the file.
            Assert.False(packages.HasLaunchIntentForPackage("com.orvella.other"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
