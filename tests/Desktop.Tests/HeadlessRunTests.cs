/*
 * Runs the whole program in-process through Program.Main for 120 frames without a window, then
 * judges it by its exit code, its log file and what it wrote to the error stream. Each case gets a
 * new data folder, since xUnit creates an instance per case, so the log holds that run only.
 */
namespace BeadBench.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("bb-headless-").FullName;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RunsTheGameOrTheDemoWithoutErrors(bool demo)
    {
        string[] args = ["--headless", "--frames", "120", "--seed", "3", "--data-dir", dataFolder];
        Assert.Equal(0, Program.Main(demo ? [.. args, "--demo"] : args));

        // Missing bead pets, a failed scene load or a throwing behaviour all end up as errors in the log.
        string log = File.ReadAllText(Path.Combine(dataFolder, "logs", "beadbench.log"));
        Assert.DoesNotContain("Error:", log);
        Assert.DoesNotContain("Exception", log);
        if (!demo)
        {
            Assert.Contains("Environment Loaded!", log);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsInformationOnlyWhenVerboseWhileTheLogKeepsIt(bool verbose)
    {
        var errors = new StringWriter();
        // Console.Error is shared by the whole process, so the finally block puts it back even
        // when the run or its assertion fails.
        var realError = Console.Error;
        Console.SetError(errors);
        try
        {
            string[] args = ["--headless", "--frames", "120", "--seed", "3", "--data-dir", dataFolder];
            Assert.Equal(0, Program.Main(verbose ? [.. args, "--verbose"] : args));
        }
        finally
        {
            Console.SetError(realError);
        }

        Assert.Contains("Info: Environment Loaded!", File.ReadAllText(Path.Combine(dataFolder, "logs", "beadbench.log")));
        // One assertion covers both cases: the line must appear when verbose and must be absent
        // otherwise. The log has it either way.
        Assert.Equal(verbose, errors.ToString().Contains("Info: Environment Loaded!", StringComparison.Ordinal));
        if (!verbose)
        {
            Assert.DoesNotContain("Info:", errors.ToString());
        }
    }

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);
}
