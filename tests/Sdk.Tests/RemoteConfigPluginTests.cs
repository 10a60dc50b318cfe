/*
 * Drives DesktopRemoteConfig against a development server, a folder of files or no address, and
 * checks the messages it sends and the values it holds. Start builds the plug-in on a fake clock
 * and places a MessageRecorder where its answers arrive; tests then call Fetch and step the run
 * until the expected number of messages is in. The clock, server and data folder belong to the
 * test instance, so several runs in one test share them.
 */
using BeadBench.DevServer;
using BeadBench.Engine;
using BeadBench.Platform.Native;
using BeadBench.Platform.RemoteConfig;
using BeadBench.Sdk.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace BeadBench.Sdk.Tests;

/// <summary>The desktop remote-configuration plug-in against the real development server and against files.</summary>
public sealed class RemoteConfigPluginTests : IDisposable
{
    private readonly DevServerScope server = new();
    /// <summary>
    /// Time moves only through Advance, so the one-hour minimum interval can be crossed without
    /// waiting.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Runs within one test share this folder, which lets a later run find the cache an earlier one
    /// wrote; the random name keeps tests apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "remote-plugin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        server.Dispose();
        SdkTestRun.TryDelete(folder);
    }

    [Fact]
    public void AFetchWithinTheMinimumIntervalAnswersFromTheKeptValuesEvenInALaterRun()
    {
        server.Write(RemoteConfigEndpoints.FileName, """{"ads_mediation": "MP", "BannerRefreshTime": "15"}""");
        // The first run is disposed before the second begins, so the second can know the old
        // values only from the cache file.
        using (var run = new SdkTestRun(folder, services: server.Address, startCore: false))
        {
            var (plugin, answers) = Start(run);
            plugin.Fetch();

            Assert.True(run.RunUntil(() => answers.Count == 2), string.Join(",", answers));
            Assert.Equal(["OnInitializeSucceeded", "OnFetchSucceeded"], answers);
            Assert.Equal([new("ads_mediation", "MP"), new("BannerRefreshTime", "15")], plugin.GetRemoteConfigs());
            Assert.True(File.Exists(plugin.CacheFile));
        }

        // The server now answers differently, so an "MP" after 30 of the 60 minutes can only have
        // come from the kept values.
        server.Write(RemoteConfigEndpoints.FileName, """{"ads_mediation": "IS"}""");
        clock.Advance(TimeSpan.FromMinutes(30));
        using (var run = new SdkTestRun(folder, services: server.Address, startCore: false))
        {
            var (plugin, answers) = Start(run);
            plugin.Fetch();

            Assert.True(run.RunUntil(() => answers.Count == 2));
            Assert.Equal("OnFetchSucceeded", answers[1]);
            Assert.Equal("MP", plugin.GetRemoteConfigs()[0].Value);
            // The single request is the first run's; the second run's fetch succeeded without
            // adding one.
            Assert.Equal(1, server.Requests("/remote-config", expected: 1));

            // 30 + 31 = 61 minutes since the real fetch. The answer from kept values must not
            // restart the interval, or 31 minutes would be too few.
            clock.Advance(TimeSpan.FromMinutes(31));
            plugin.Fetch();
            Assert.True(run.RunUntil(() => answers.Count == 3));
            Assert.Equal([new("ads_mediation", "IS")], plugin.GetRemoteConfigs());
            Assert.Equal(2, server.Requests("/remote-config", expected: 2));
        }
    }

    /// <summary>
    /// The first five rows are bad content delivered normally; the last four are good content
    /// spoiled by a server fault.
    /// </summary>
    public static TheoryData<string, FaultMode, string> BadAnswers => new()
    {
        { "{ not json", FaultMode.None, "is not JSON" },
        { "[\"MP\"]", FaultMode.None, "not an object" },
        { """{"ads_mediation": 1}""", FaultMode.None, "\"ads_mediation\" is a JSON number" },
        { """{"a": "1", "a": "2"}""", FaultMode.None, "given twice" },
        { """{"a": "\ud800"}""", FaultMode.None, "not text" },
        { """{"a": "1"}""", FaultMode.Error500, "answered 500" },
        { """{"a": "1"}""", FaultMode.CutShort, "could not be" },
        { """{"a": "1"}""", FaultMode.Reset, "could not be reached" },
        { """{"a": "1"}""", FaultMode.NoAnswer, "no answer" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadAnswerFailsTheFetchWithAClearLineAndKeepsTheValuesInForce(string answer, FaultMode fault, string logged)
    {
        using var run = new SdkTestRun(folder, services: server.Address, startCore: false);
        // A one-second timeout lets the row where the server never answers fail quickly.
        run.Platform.Timings = SdkTestRun.QuickTimings with { RemoteConfigTimeout = TimeSpan.FromSeconds(1) };
        var (plugin, answers) = Start(run);
        plugin.Fetch();
        Assert.True(run.RunUntil(() => answers.Count == 2));
        // Taken before the server turns bad, this is the table that must survive the failed fetch.
        var good = plugin.GetRemoteConfigs();

        server.Write(RemoteConfigEndpoints.FileName, answer);
        server.Server.Faults.Set("remote-config", fault);
        // Two hours is past the minimum interval; without it the fetch would be answered from the
        // kept values and never meet the bad answer.
        clock.Advance(TimeSpan.FromHours(2));
        plugin.Fetch();

        Assert.True(run.RunUntil(() => answers.Count == 3));
        Assert.Equal("OnFetchFailed", answers[2]);
        Assert.Equal(good, plugin.GetRemoteConfigs());
        Assert.True(run.Host.Console.Contains(ConsoleSeverity.Warning, logged), string.Join("\n", run.Host.Console.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void WithoutAnAddressTheFetchFailsAtOnceAsOffline()
    {
        using var run = new SdkTestRun(folder, startCore: false);
        var (plugin, answers) = Start(run);

        plugin.Fetch();
        // A single step is enough, since with no address there is nothing to wait for.
        run.Host.Step();

        Assert.Equal(["OnInitializeSucceeded", "OnFetchFailed"], answers);
        Assert.Empty(plugin.GetRemoteConfigs());
    }

    [Fact]
    public void AFolderOfAnswerFilesServesAsWellAsAServer()
    {
        // Placed inside the test's folder so that Dispose removes it as well.
        var answers = Path.Combine(folder, "answers");
        Directory.CreateDirectory(answers);
        File.WriteAllText(Path.Combine(answers, DesktopRemoteConfig.FileName), """{"ads_mediation": "MP"}""");
        Assert.True(ServicesAddress.TryParse(answers, out var address, out _));
        using var run = new SdkTestRun(folder, services: address, startCore: false);
        var (plugin, received) = Start(run);

        plugin.Fetch();

        Assert.True(run.RunUntil(() => received.Count == 2));
        Assert.Equal([new("ads_mediation", "MP")], plugin.GetRemoteConfigs());
    }

    /// <summary>
    /// Returns the plug-in with the recorder's live list, which keeps growing as messages arrive,
    /// so tests wait on its count. Initialisation adds the first entry and each fetch one more.
    /// </summary>
    private (DesktopRemoteConfig Plugin, List<string> Answers) Start(SdkTestRun run)
    {
        var plugin = new DesktopRemoteConfig(run.Platform, run.Host.DataFolder, clock);
        run.Platform.RemoteConfig = plugin;
        // Messages are delivered by object name, so the listener must exist under this name before
        // Initialize is called.
        var listener = new GameObject(IRemoteConfigPlugin.CallbackObjectName).AddComponent<MessageRecorder>();
        // The minimum fetch interval is in seconds: 3600 is the hour that the clock steps in the
        // tests are measured against.
        plugin.Initialize(3600);
        return (plugin, listener.Received);
    }
}
