/*
 * Tests the two places console entries are written to: standard error and a log file. Both put an
 * entry on one line and strip private parts from it, but only the file adds a time. The file sink
 * buffers ordinary lines, flushes on an error or after an interval, and keeps the previous run's
 * file under another name. Its second argument receives its own failure report, so tests that
 * expect none pass a null writer.
 */
using Microsoft.Extensions.Time.Testing;

namespace BeadBench.Engine.Tests;

/// <summary>
/// One test changes the static home folder used for redaction, so classes sharing engine state must
/// not run beside it.
/// </summary>
[Collection("Engine")]
public sealed class ConsoleSinkTests : IDisposable
{
    private readonly TestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void StandardErrorSinkWritesOneLinePerEntry()
    {
        var output = new StringWriter();
        var sink = new StandardErrorSink(output);

        sink.Write(new ConsoleEntry(ConsoleSeverity.Warning, "low coins", null, 1.5));
        sink.Write(new ConsoleEntry(ConsoleSeverity.Error, "first\r\nsecond\nthird", "Bin 3", 2.0));

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // A line break of either kind becomes a visible \n, so one entry cannot pass for several.
        // The context is added only when there is one.
        Assert.Equal(["Warning: low coins", "Error: first\\nsecond\\nthird (context: Bin 3)"], lines);
    }

    [Fact]
    public void LogFileSinkWritesFlushesOnErrorsAndRotatesThePreviousRun()
    {
        var logs = Path.Combine(folder.Path, "logs");
        string firstRun;
        using (var sink = new LogFileSink(logs, TextWriter.Null))
        {
            Assert.Equal(Path.Combine(logs, LogFileSink.FileName), sink.FilePath);
            sink.Write(new ConsoleEntry(ConsoleSeverity.Info, "scene loaded", null, 0.25));
            sink.Write(new ConsoleEntry(ConsoleSeverity.Error, "bad\nthing", null, 1.0));

            // Errors reach the disk at once, even if the process dies right after.
            firstRun = ReadShared(sink.FilePath!);
            Assert.Contains("0.250 Info: scene loaded", firstRun);
            Assert.Contains("1.000 Error: bad\\nthing", firstRun);
        }

        using (var second = new LogFileSink(logs, TextWriter.Null))
        {
            second.Write(new ConsoleEntry(ConsoleSeverity.Info, "second run", null, 0));
        }

        // Opening the second sink moved the first file aside. It equals the earlier snapshot, so
        // closing added nothing.
        Assert.Equal(firstRun, File.ReadAllText(Path.Combine(logs, LogFileSink.FileName + ".1")));
        var current = File.ReadAllText(Path.Combine(logs, LogFileSink.FileName));
        Assert.Contains("Info: second run", current);
        Assert.DoesNotContain("scene loaded", current);
    }

    [Fact]
    public void InfoAndWarningLinesReachTheDiskWithinTheFlushIntervalWithoutAnError()
    {
        // A clock moved by hand makes the flush timer fire without any real waiting.
        var clock = new FakeTimeProvider();
        using var sink = new LogFileSink(Path.Combine(folder.Path, "logs"), TextWriter.Null, clock);
        sink.Write(new ConsoleEntry(ConsoleSeverity.Info, "level started", null, 0.5));
        sink.Write(new ConsoleEntry(ConsoleSeverity.Warning, "slow frame", null, 0.6));
        // Shows that the lines are still buffered; otherwise the check after the interval would
        // prove nothing.
        Assert.DoesNotContain("level started", ReadShared(sink.FilePath!));

        // A kill after this point keeps both lines: nothing else will flush them.
        clock.Advance(LogFileSink.FlushInterval);

        var written = ReadShared(sink.FilePath!);
        Assert.Contains("0.500 Info: level started", written);
        Assert.Contains("0.600 Warning: slow frame", written);
    }

    [Fact]
    public void WrittenLinesCarryNoAddressQueryAndNoHomeFolder()
    {
        // The setting is static, so it is put back in the finally block even when an assertion
        // fails.
        var home = LogRedaction.HomeFolder;
        LogRedaction.HomeFolder = "/home/bea";
        try
        {
            var stderr = new StringWriter();
            var entry = new ConsoleEntry(
                ConsoleSeverity.Error,
                "Download of 'https://cdn.example.org/packs/pets.bundle?access_token=s3cret&v=2#part' to '/home/bea/.local/share/beadbench/cache' failed; /home/beatrice stays",
                null,
                1);
            new StandardErrorSink(stderr).Write(entry);
            using (var sink = new LogFileSink(Path.Combine(folder.Path, "logs"), TextWriter.Null))
            {
                sink.Write(entry);
            }

            // The address loses its query and fragment but keeps its path. The home folder is
            // replaced only as a whole folder name, so the longer name that merely begins alike
            // stays.
            const string expected = "Download of 'https://cdn.example.org/packs/pets.bundle' to '~/.local/share/beadbench/cache' failed; /home/beatrice stays";
            Assert.Equal($"Error: {expected}", stderr.ToString().TrimEnd());
            Assert.Contains($"1.000 Error: {expected}", File.ReadAllText(Path.Combine(folder.Path, "logs", LogFileSink.FileName)));
        }
        finally
        {
            LogRedaction.HomeFolder = home;
        }
    }

    [Fact]
    public void ALogFolderThatCannotBeCreatedLeavesTheSinkWithoutAFile()
    {
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var stderr = new StringWriter();

        // A folder cannot be created beneath a plain file. The constructor must report this and
        // carry on rather than throw.
        using var sink = new LogFileSink(Path.Combine(blocker, "logs"), stderr);
        sink.Write(new ConsoleEntry(ConsoleSeverity.Error, "still fine", null, 0));

        Assert.False(sink.IsOpen);
        Assert.Null(sink.FilePath);
        var lines = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One line covers the failed opening; the later entry is dropped without a second report.
        Assert.Single(lines);
        Assert.Contains(blocker, lines[0]);
    }

    private static string ReadShared(string path)
    {
        // The sink still holds the file open for writing, so this reader must allow that.
        // File.ReadAllText does not, and on Windows it would fail until the sink is closed.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
