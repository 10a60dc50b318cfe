using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BeadBench.DevServer;
using BeadBench.Hardening;
using Xunit.Abstractions;

namespace BeadBench.Desktop.Tests;

/// <summary>
/// The real game, headless, plays with ads and the bot against a real development server and is
/// killed with SIGKILL at random moments, then started again on the same data folder (two
/// installs at once, one per ads provider, each with a server of its own). After
/// every kill the stored settings must read whole (progress never lower than before) and the
/// server must hold the impressions the game tracked, once each and in order, with the rest
/// waiting in the queue; a last run without a kill must leave the queue empty. The server's
/// impression endpoints change fault mode between runs, so kills also land while records are
/// waiting for a retry, while an answer is on its way, and after the server kept a record whose
/// answer the game never read (a cut-short answer, which the game sends again).
/// </summary>
public sealed partial class ImpressionCrashTests(ITestOutputHelper output) : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("bb-impression-crash-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [UnixFact]
    public async Task KilledAtRandomMomentsTheGameLosesNoImpressionAndNoStoredSetting()
    {
        int seed = Environment.TickCount;

        // Two installs at once, one per ads provider (the remote configuration of each one's server
        // chooses it), so both providers' impressions and both server paths are in the test.
        var lanes = await Task.WhenAll(Lane("mediation", "MP", seed), Lane("alternative", "IS", seed + 1));
        foreach (var (story, tracked) in lanes)
        {
            output.WriteLine(story);
            Assert.True(tracked >= 3, "too few impressions to tell anything\n" + story);
        }
    }

    private async Task<(string Story, int Tracked)> Lane(string name, string mediationTag, int seed)
    {
        var random = new Random(seed);
        string data = Path.Combine(scratch, name, "data");
        string serverFolder = Path.Combine(scratch, name, "server");
        Directory.CreateDirectory(serverFolder);
        await File.WriteAllTextAsync(Path.Combine(serverFolder, "remote-config.json"), $$"""{"ads_mediation": "{{mediationTag}}", "BannerRefreshTime": "20", "VrelBannerInterval": "0"}""");
        await using var server = await DevServerApp.StartAsync(new DevServerOptions { Port = 0, DataFolder = serverFolder }, TextWriter.Null);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var history = new List<string> { $"{name} install (ads_mediation {mediationTag}, random seed {seed}):" };
        string Story() => string.Join("\n", history);

        (FaultMode Mode, double Seconds)[] faults = [(FaultMode.Error500, 0), (FaultMode.None, 0), (FaultMode.CutShort, 0), (FaultMode.Slow, 1.5), (FaultMode.NoAnswer, 0), (FaultMode.Reset, 0)];
        int level = 0, coins = 0, killedWithQueue = 0;
        for (int run = 0; run < faults.Length; run++)
        {
            var (mode, seconds) = faults[run];
            server.Faults.Set("send-data", mode, TimeSpan.FromSeconds(seconds));

            // Most kills come a random moment after the game reported its 1st to 3rd impression of
            // the run; the first comes at a random moment from the process's start.
            int afterImpressions = run == 0 ? 0 : random.Next(1, 4);
            var delay = TimeSpan.FromMilliseconds(random.Next(run == 0 ? 500 : 0, run == 0 ? 4000 : 1500));
            var (killed, seen) = await RunAndKill(["--autoplay", "30", "--seed", (100 + run).ToString(CultureInfo.InvariantCulture)], data, server.BaseAddress, afterImpressions, delay);

            var (settingsOk, settingsLine) = DataCheck.Evaluate(data);
            var (impressionsOk, impressionsLine) = ImpressionCheck.Evaluate(data, await client.GetStringAsync(new Uri(server.BaseAddress, "impressions")), requireDrained: false);
            history.Add($"run {run} ({mode}, killed {(killed ? "after " + seen + " impression(s) and " + delay.TotalMilliseconds + " ms" : "no: it ended first")}): {settingsLine}; {impressionsLine}");
            Assert.True(settingsOk, Story());
            Assert.True(impressionsOk, Story());

            int nowLevel = Field(settingsLine, "level"), nowCoins = Field(settingsLine, "coins");
            Assert.True(nowLevel >= level && nowCoins >= coins, "progress went back\n" + Story());
            (level, coins) = (nowLevel, nowCoins);
            if (killed && Field(impressionsLine, "pending") > 0)
            {
                killedWithQueue++;
            }
        }

        // The kills must have mattered: at least one left records waiting (the 500s ensure that).
        Assert.True(killedWithQueue > 0, "no kill left impressions in the queue\n" + Story());

        server.Faults.Clear();
        string final = string.Empty;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            await RunAndKill(["--frames", "1500"], data, server.BaseAddress, afterImpressions: int.MaxValue, TimeSpan.Zero);
            bool drained;
            (drained, final) = ImpressionCheck.Evaluate(data, await client.GetStringAsync(new Uri(server.BaseAddress, "impressions")), requireDrained: true);
            if (drained)
            {
                break;
            }
        }

        history.Add("last run: " + final);
        Assert.True(final.StartsWith("ok ", StringComparison.Ordinal), Story());
        Assert.True(DataCheck.Evaluate(data).Ok, Story());

        // Every record went to the provider's own path, named by its mediation.
        string mediation = mediationTag == "MP" ? "MoPub" : "IronSource";
        using var stored = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync(new Uri(server.BaseAddress, "impressions")));
        Assert.All(stored.RootElement.EnumerateArray(), record => Assert.Equal(mediation, record.GetProperty("ad_mediation").GetString()));
        return (Story(), Field(final, "tracked"));
    }

    /// <summary>
    /// Runs the game until it has reported <paramref name="afterImpressions"/> impressions and then
    /// <paramref name="delay"/> more, and kills it with SIGKILL; a run that ends first is not killed.
    /// </summary>
    private static async Task<(bool Killed, int Seen)> RunAndKill(string[] args, string data, Uri services, int afterImpressions, TimeSpan delay)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "BeadBench.Desktop.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[program, "--headless", .. args, "--data-dir", data, "--services", services.AbsoluteUri, "--verbose"])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        int seen = 0;
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (afterImpressions == 0)
        {
            reached.SetResult();
        }

        // The providers log each impression as their SDK reports it, just before the tracker queues it.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && ImpressionLine().IsMatch(line) && Interlocked.Increment(ref seen) == afterImpressions)
            {
                reached.TrySetResult();
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        var exited = process.WaitForExitAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var first = await Task.WhenAny(reached.Task, exited, Task.Delay(Timeout.Infinite, limit.Token));
        if (first == reached.Task)
        {
            await Task.WhenAny(exited, Task.Delay(delay));
        }

        bool killed = !process.HasExited;
        if (killed)
        {
            // SIGKILL on Unix: no exit handler, no last save.
            process.Kill();
        }

        await process.WaitForExitAsync();
        Assert.False(limit.IsCancellationRequested, "the game neither ended nor reported an impression within 3 minutes");
        return (killed, Volatile.Read(ref seen));
    }

    private static int Field(string line, string name)
    {
        var match = Regex.Match(line, $@"\b{name}=(-?\d+)");
        return match.Success ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    [GeneratedRegex("OnImpressionTrackedEvent|ImpressionDataReadyEvent")]
    private static partial Regex ImpressionLine();
}
