using System.Diagnostics;

namespace BeadBench.Desktop.Tests;

/// <summary>
/// Headless runs with the same seed play the same game: the same frames per level and the
/// same stored progress, byte for byte. They run as separate processes, because what made runs
/// differ (hash seeds, anything read from a clock) differs between processes, not inside one.
/// </summary>
public sealed class RepeatRunTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("bb-repeat-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public async Task TwoSeededHeadlessRunsRepeatEachOther()
    {
        // Three at once: with only two, a run that depends on its process can still match by chance.
        var runs = await Task.WhenAll(Run("a"), Run("b"), Run("c"));
        foreach (var (code, levels, _) in runs)
        {
            Assert.Equal(0, code);
            Assert.Equal(3, levels.Count);
        }

        // "autoplay level 0: pet Cat, accuracy 80.3%, stars 2, frames 1145, coins 437", and the digest.
        Assert.All(runs, run => Assert.Equal(runs[0].Levels, run.Levels));
        Assert.All(runs, run => Assert.Equal(runs[0].Settings, run.Settings));

        // The settings compared hold the queue of unsent ad impressions (these runs have no
        // impression server): their times and ids must repeat as well.
        Assert.Contains("\"MP_IMP_LIST\"", System.Text.Encoding.UTF8.GetString(runs[0].Settings), StringComparison.Ordinal);
    }

    private async Task<(int Code, List<string> Levels, byte[] Settings)> Run(string name)
    {
        string data = Path.Combine(scratch, name);
        string program = Path.Combine(AppContext.BaseDirectory, "BeadBench.Desktop.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[program, "--headless", "--autoplay", "2", "--seed", "3", "--data-dir", data])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(timeout.Token);
        string text = await stdout;
        Assert.True(process.ExitCode == 0, text + await stderr);
        // The level lines and the digest of every object's pose at the end; the timing line differs.
        var levels = text.Split('\n').Select(l => l.Trim())
            .Where(l => l.StartsWith("autoplay level ", StringComparison.Ordinal) || l.StartsWith("BeadBench: scene digest ", StringComparison.Ordinal))
            .ToList();
        return (process.ExitCode, levels, await File.ReadAllBytesAsync(Path.Combine(data, "settings.json")));
    }
}
