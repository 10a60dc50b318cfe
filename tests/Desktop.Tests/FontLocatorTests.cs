/*
 * Checks how a font pattern becomes a file path by way of the external fc-match program, and that
 * failures give null plus a console warning instead of an exception. A small shell script written
 * to a temporary folder plays fc-match, so the results don't depend on the fonts installed. The
 * locator isn't handed the host, yet its warnings are read from host.Console, so the host must
 * exist before a search runs.
 */
using BeadBench.Desktop.Ui;
using BeadBench.Engine;

namespace BeadBench.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("beadbench-fonts-").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A stand-in fc-match that records its arguments one per line and prints <paramref name="output"/>.</summary>
    private string FakeFcMatch(string output, int exitCode = 0)
    {
        var script = Path.Combine(folder, "fc-match");
        var log = Path.Combine(folder, "args.txt");
        // Arguments are appended, so a second call would show up as extra lines. The output has no
        // trailing newline, and a single quote in it or in the folder's path would break the
        // script.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{log}'; done\nprintf '%s' '{output}'\nexit {exitCode}\n");
        // A newly written file isn't executable, and setting a Unix mode throws on Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return script;
    }

    [Fact]
    public void MissingFcMatchGivesNoFileAndAWarning()
    {
        var locator = new FontLocator(Path.Combine(folder, "no-such-fc-match"));

        Assert.Null(locator.FindFontFile("sans-serif"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "built-in font"));
    }

    [UnixFact]
    public void FoundFileIsReturnedAndThePatternArrivesAsOneVerbatimArgument()
    {
        var font = Path.Combine(folder, "Face.ttf");
        File.WriteAllBytes(font, [0, 1, 0, 0]);
        var locator = new FontLocator(FakeFcMatch(font));
        // A shell would split this at the spaces and the semicolon and expand $HOME and the
        // backticks; it must arrive as a single line of the log.
        const string pattern = "sans-serif:bold; rm -rf $HOME `id`";

        Assert.Equal(font, locator.FindFontFile(pattern));
        Assert.Equal(["--format=%{file}", pattern], File.ReadAllLines(Path.Combine(folder, "args.txt")));
    }

    [UnixFact]
    public void NamedFileThatDoesNotExistGivesNoFile()
    {
        var locator = new FontLocator(FakeFcMatch(Path.Combine(folder, "Gone.ttf")));

        Assert.Null(locator.FindFontFile("sans-serif"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "Gone.ttf"));
    }

    [UnixFact]
    public void FailingFcMatchGivesNoFileEvenWhenItPrintsOne()
    {
        var font = Path.Combine(folder, "Face.ttf");
        File.WriteAllBytes(font, [0]);
        // The font file exists here, so only the exit code can be the reason for refusing it.
        var locator = new FontLocator(FakeFcMatch(font, exitCode: 1));

        Assert.Null(locator.FindFontFile("sans-serif"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "exit code 1"));
    }
}
