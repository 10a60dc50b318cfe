namespace BeadBench.Desktop.Tests;

/// <summary>
/// What the program's entry point answers for runs that cannot go as asked: a bad path or no
/// display stops before anything starts (code 2, one line saying what to do), a frame limit that
/// ends a bot run is a normal end (code 0), and so is a bot run played to its end.
/// </summary>
public sealed class ProgramExitTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("bb-exit-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();
    private readonly TextWriter realOut = Console.Out;
    private readonly TextWriter realError = Console.Error;

    public ProgramExitTests()
    {
        Console.SetOut(output);
        Console.SetError(errors);
    }

    public void Dispose()
    {
        Console.SetOut(realOut);
        Console.SetError(realError);
        Directory.Delete(scratch, recursive: true);
    }

    public static TheoryData<string, string[], string> RefusedBeforeStarting => new()
    {
        { "screenshot into a folder", ["--frames", "5", "--screenshot", "{scratch}"], "is a folder" },
        { "screenshot with a trailing separator", ["--frames", "5", "--screenshot", "{scratch}/pictures/"], "is a folder" },
        { "screenshot that is not a png", ["--frames", "5", "--screenshot", "{scratch}/shot.txt"], ".png" },
        { "screenshot under a file", ["--frames", "5", "--screenshot", "{scratch}/taken/shot.png"], "--screenshot cannot write" },
        { "data folder that is a file", ["--headless", "--frames", "5", "--data-dir", "{scratch}/taken"], "is a file, not a folder" },
        { "data folder under a file", ["--headless", "--frames", "5", "--data-dir", "{scratch}/taken/data"], "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(RefusedBeforeStarting))]
    public void UnusablePathsStopTheRunBeforeItStarts(string because, string[] args, string expected)
    {
        string taken = Path.Combine(scratch, "taken");
        File.WriteAllText(taken, "not a folder");
        string data = Path.Combine(scratch, "data");
        string[] resolved = [.. args.Select(a => a.Replace("{scratch}", scratch, StringComparison.Ordinal))];
        if (!resolved.Contains("--data-dir"))
        {
            resolved = [.. resolved, "--data-dir", data];
        }

        Assert.True(CommandLine.UsageExitCode == Program.Main(resolved), because);

        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        Assert.Equal("not a folder", File.ReadAllText(taken));
        // Nothing started: no log, and no folder made for a picture that was never going to be taken.
        Assert.False(File.Exists(Path.Combine(data, "logs", "beadbench.log")));
        Assert.False(Directory.Exists(Path.Combine(scratch, "pictures")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":4242")]
    public void WithoutADisplayAWindowedRunSaysWhatToDo(string? display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            string data = Path.Combine(scratch, "data");
            Assert.Equal(CommandLine.UsageExitCode, Program.Main(["--frames", "5", "--data-dir", data]));
            string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("--headless", line);
            Assert.Contains("xvfb-run", line);
            Assert.False(File.Exists(Path.Combine(data, "logs", "beadbench.log")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [Fact]
    public void AFrameLimitThatEndsABotRunIsANormalEnd()
    {
        string data = Path.Combine(scratch, "data");
        Assert.Equal(0, Program.Main(["--headless", "--autoplay", "2", "--frames", "60", "--seed", "1", "--data-dir", data]));
        Assert.Contains("autoplay: 0 of 2 levels played, then the run ended.", output.ToString());
    }

    /// <summary>The bot told to use the keys plays the real game from the command line, and says how it played.</summary>
    [Fact]
    public void ABotRunThroughTheKeysPlaysALevelPerfectly()
    {
        string data = Path.Combine(scratch, "data");
        Assert.Equal(0, Program.Main(["--headless", "--autoplay", "1", "--keys", "--seed", "1", "--data-dir", data]));
        string printed = output.ToString();
        Assert.Matches(@"autoplay level 0: pet Mushroom, accuracy 100\.0%, stars 3, frames \d+, coins [1-9]\d*", printed);
        Assert.Contains("autoplay: 1 of 1 levels played through the keys.", printed);
    }
}
