/*
 * Checks the desktop analytics log: one JSON line per event, a bounded list of recent events in
 * memory, and a reader that gets past damaged lines. Most tests write through a
 * DesktopAnalyticsSdk on a temporary folder and read the file back with ReadEventFile. The last
 * one goes through the game's own event manager into the host's data folder. Warnings and errors
 * are counted on the host's console, so the host must exist before any event is written.
 */
using System.Text.Json;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Platform.Analytics;
using Microsoft.Extensions.Time.Testing;

namespace BeadBench.Game.Tests;

public sealed class AnalyticsFileTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("beadbench-analytics-").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void EveryEventIsOneJsonLineThatReadsBackUnchanged()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // The folder "sub" does not exist yet; the SDK has to create it.
        var sdk = new DesktopAnalyticsSdk(Path.Combine(folder, "sub", "events.jsonl"), clock: clock);
        sdk.AddProgressionEvent(AnalyticsProgressionStatus.Start, "00023");
        clock.Advance(TimeSpan.FromSeconds(1.5));
        // Quotes and a line break must be escaped, or this one event would spread over two lines
        // of the file.
        sdk.AddDesignEvent("tray:opened \"bead\"\nline two");
        sdk.AddDesignEvent("payout", 12.5f);
        sdk.AddAdEvent(AnalyticsAdAction.Show, AnalyticsAdType.RewardedVideo, "ZTSDK", "BeadColor_Ünïcödé");
        sdk.AddAdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.RewardedVideo, "ADMob", "General", AnalyticsAdError.Unknown);

        var lines = File.ReadAllLines(sdk.FilePath);
        Assert.Equal(5, lines.Length);
        foreach (var line in lines)
        {
            using var document = JsonDocument.Parse(line);
            Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        }

        Assert.Contains("\"progression\":\"00023\"", lines[0]);
        Assert.Contains("\"adError\":\"unknown\"", lines[4]);
        // Compares event by event, so what is read must equal what was kept in memory, including
        // time stamps and the non-ASCII placement.
        Assert.Equal(sdk.RecentEvents, DesktopAnalyticsSdk.ReadEventFile(sdk.FilePath));
        Assert.Equal("tray:opened \"bead\"\nline two", sdk.RecentEvents[1].EventId);
        // An event sent without a value reads back as null and not as 0.
        Assert.Null(sdk.RecentEvents[1].Value);
        Assert.Equal(12.5f, sdk.RecentEvents[2].Value);
        Assert.Equal(clock.GetUtcNow(), sdk.RecentEvents[4].Timestamp);
    }

    [Fact]
    public void MemoryKeepsTheLatestEventsAndDamagedLinesAreSkippedOnReading()
    {
        var sdk = new DesktopAnalyticsSdk(Path.Combine(folder, "events.jsonl"), capacity: 3);
        for (int i = 0; i < 5; i++)
        {
            sdk.AddDesignEvent($"event {i}");
        }

        Assert.Equal(["event 2", "event 3", "event 4"], sdk.RecentEvents.Select(e => e.EventId));

        // A crash cut the last line short; a stray line of another kind precedes it.
        File.AppendAllText(sdk.FilePath, "not json\n{\"kind\":\"design\",\"eventI");
        var read = DesktopAnalyticsSdk.ReadEventFile(sdk.FilePath);
        // The capacity of 3 limits memory only: the file still yields all 5 events, and each of
        // the two damaged lines costs one warning.
        Assert.Equal(5, read.Count);
        Assert.Equal(2, host.Console.Count(ConsoleSeverity.Warning));
    }

    [Fact]
    public void TheFirstRecordAfterATornLastLineStartsALineOfItsOwn()
    {
        var path = Path.Combine(folder, "events.jsonl");
        var before = new DesktopAnalyticsSdk(path);
        before.AddDesignEvent("whole");
        File.AppendAllText(path, "{\"kind\":\"design\",\"eventI");

        // A second instance plays the next run. The file now ends without a line break, so its
        // first append has to start a new line or "next run" would be lost with the fragment.
        var after = new DesktopAnalyticsSdk(path);
        after.AddDesignEvent("next run");
        after.AddDesignEvent("and on");

        Assert.Equal(["whole", "next run", "and on"], DesktopAnalyticsSdk.ReadEventFile(path).Select(e => e.EventId));
        // Only the fragment is damaged, hence a single warning.
        Assert.Equal(1, host.Console.Count(ConsoleSeverity.Warning));
    }

    [Fact]
    public void AnUnwritableFileIsReportedOnceAndNeverThrowsIntoTheGame()
    {
        // The file's path is taken by a folder: every append fails.
        var path = Path.Combine(folder, "events.jsonl");
        Directory.CreateDirectory(path);
        var sdk = new DesktopAnalyticsSdk(path);

        sdk.AddDesignEvent("one");
        sdk.AddProgressionEvent(AnalyticsProgressionStatus.Fail, "00001");

        Assert.Equal(2, sdk.RecentEvents.Count);
        // Two appends failed, but only the first is reported; both events are still held in
        // memory.
        Assert.Equal(1, host.Console.Count(ConsoleSeverity.Error));
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, path));
    }

    [Fact]
    public void TheGameReportsToTheFileInItsDataFolder()
    {
        AnalyticsEventManager.StartLevel(7);
        AnalyticsEventManager.WinLevel(123456);

        var file = DesktopAnalyticsSdk.FileIn(host.DataFolder);
        var events = DesktopAnalyticsSdk.ReadEventFile(file);
        // Numbers are padded to five digits, so 7 becomes "00007", while the longer 123456 is kept
        // whole.
        Assert.Equal(["00007", "123456"], events.Select(e => e.Progression));
        Assert.Equal([AnalyticsProgressionStatus.Start, AnalyticsProgressionStatus.Complete], events.Select(e => e.ProgressionStatus!.Value));
    }
}
