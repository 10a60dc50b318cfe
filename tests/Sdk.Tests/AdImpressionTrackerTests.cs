/*
 * Runs the impression tracker against a development server whose faults can be switched, and
 * checks what arrives, what is retried and what is stored. A test opens an SdkTestRun, usually
 * points it at the server, makes a tracker with NewTracker, queues records with TrackImpression
 * and lets frames pass in RunUntil. The run must exist before the tracker, because the tracker
 * reads its queue and lifetime revenue from that run's stored settings. Tests about restarts open
 * several runs on one folder, one after another. The field n in the test records tells them apart
 * when the order is checked.
 */
using System.Globalization;
using System.Text.Json;
using BeadBench.DevServer;
using BeadBench.Engine;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Attribution;
using BeadBench.Sdk.Impressions;
using BeadBench.Sdk.Tests.Support;

namespace BeadBench.Sdk.Tests;

/// <summary>The impression tracker over the real development server: order, retries, drops, restarts and revenue.</summary>
public sealed class AdImpressionTrackerTests
{
    /// <summary>
    /// Walks three queued records through three kinds of failure. The waits are the cubes of the
    /// failure count: 1, 8 and 27 seconds for failures one, two and three.
    /// </summary>
    [Fact]
    public void OrderIsKeptAcrossFaultsWithRetriesAfterOneEightAndTwentySevenSecondsOfGameTime()
    {
        using var server = new DevServerScope();
        using var run = new SdkTestRun();
        run.Platform.ImpressionServer = server.Server.BaseAddress;
        using var console = new CapturedConsole();
        var tracker = NewTracker();
        // The clock reads the tracker's failure count through a closure, so a reading can later be
        // matched to the attempt that caused it.
        var clock = new ReadingsClock(() => tracker.FailCount);
        tracker.Clock = clock;

        server.Server.Faults.Set("send-data", FaultMode.Error500);
        for (int n = 1; n <= 3; n++)
        {
            tracker.TrackImpression(MoPubImpression(n), "MoPub", 0.01);
        }

        Assert.True(run.RunUntil(() => tracker.FailCount == 1));
        // The fault is changed while the tracker waits to retry, so the next attempt meets a
        // different kind of failure and the count shows that it was counted too.
        server.Server.Faults.Set("send-data", FaultMode.NoAnswer);
        Assert.True(run.RunUntil(() => tracker.FailCount == 2, wallSeconds: 20));
        server.Server.Faults.Set("send-data", FaultMode.Reset);
        Assert.True(run.RunUntil(() => tracker.FailCount == 3, wallSeconds: 20));
        server.Server.Faults.Clear();

        // The fourth attempt waits 27 s of game time: nothing arrives before, everything after. It
        // is timed by when it is sent (the record's request time is read then): game time goes on
        // while the answer travels, by as much as the machine is slow.
        double failedAt = Time.TimeSinceStart;
        // Stops half a second short of the 27 seconds, so the empty store below proves that the
        // wait is really kept.
        run.RunUntil(() => Time.TimeSinceStart - failedAt >= 26.5, wallSeconds: 30, speedUp: 1000);
        Assert.Empty(Stored(server));
        Assert.True(run.RunUntil(() => tracker.FailCount == 0, wallSeconds: 20));
        // Readings with a failure count of 3 can only be taken after the third failure, so the
        // first of them belongs to the fourth attempt. The extra 0.1 s leaves room for the frame
        // in which the wait runs out.
        Assert.InRange(clock.Readings.First(r => r.FailCount == 3).GameTime - failedAt, 27.0, 27.1);
        Assert.True(run.RunUntil(() => tracker.PendingCount == 0, wallSeconds: 20));

        Assert.Equal([1, 2, 3], Stored(server).Select(r => r.GetProperty("n").GetInt32()));
        Assert.Equal(["1 s", "8 s", "27 s"], console.Retries());
        // Three OK lines for three records show that records are sent one per request, not as a
        // batch.
        Assert.Equal(3, console.Count("AdImpressionTracker :: SendingImpressionData :: OK"));
        // An emptied queue removes its key from the settings instead of storing an empty list.
        Assert.False(StoredSettings.HasKey(AdImpressionTracker.ImpressionListKey));

        // A success starts the delays again from 1 s.
        server.Server.Faults.Set("send-data", FaultMode.Error500);
        tracker.TrackImpression(MoPubImpression(4), "MoPub");
        Assert.True(run.RunUntil(() => tracker.FailCount == 1));
        Assert.Equal("1 s", console.Retries().Last());
    }

    /// <summary>
    /// Separates answers that drop a record from failures that keep it. A not-ok answer and an
    /// unreadable one both finish the record with an error line, while a cut-short answer leaves it
    /// at the head of the queue for a retry.
    /// </summary>
    [Fact]
    public void OnlyTheTwoOkAnswersThatAreNotAcceptanceDropARecordAndBothPathsAreUsed()
    {
        using var server = new DevServerScope();
        using var run = new SdkTestRun();
        run.Platform.ImpressionServer = server.Server.BaseAddress;
        using var console = new CapturedConsole();
        var tracker = NewTracker();

        // Each record's fate is read from the answer to its own fault. An attempt the transport loses
        // (no answer within the short time-out on a loaded machine, a pooled connection that died)
        // is retried under the same fault, so the test waits for that answer, not for a first failure.
        foreach (var (mode, n) in new[] { (FaultMode.NotOk, 1), (FaultMode.Unreadable, 2) })
        {
            server.Server.Faults.Set("send-data", mode);
            tracker.TrackImpression(MoPubImpression(n), "MoPub");
            Assert.True(run.RunUntil(() => tracker.PendingCount == 0, wallSeconds: 20), string.Join("\n", TrackerLines(console)));
        }

        // The cut-short answer keeps its record (a failure the transport caused first is retried
        // into the same fault), and the IronSource record waits behind it.
        server.Server.Faults.Set("send-data", FaultMode.CutShort);
        tracker.TrackImpression(MoPubImpression(3), "MoPub");
        // A failure count alone could come from the transport, so the server's own log line is
        // needed as proof that the cut-short answer was given.
        Assert.True(run.RunUntil(() => tracker.FailCount > 0 && server.Logged("POST /send-data/v1 cut short"), wallSeconds: 20), string.Join("\n", TrackerLines(console)));
        tracker.TrackImpression(MoPubImpression(4), "IronSource");
        // No frame runs between queueing record 4 and this check, so record 3 must still be
        // waiting: two in all.
        Assert.True(tracker.PendingCount == 2, $"{tracker.PendingCount} records wait:\n" + string.Join("\n", TrackerLines(console)));
        server.Server.Faults.Clear();
        Assert.True(run.RunUntil(() => tracker.PendingCount == 0, wallSeconds: 20));

        // Records 1 and 2 are missing because they were dropped, not delayed; 3 arrives once the
        // fault is cleared, with 4 behind it.
        Assert.Equal([3, 4], Stored(server).Select(r => r.GetProperty("n").GetInt32()));
        Assert.True(console.Has(ConsoleSeverity.Error, "AdImpressionTracker :: SendingImpressionData :: Server Error :: fault mode not-ok on 'send-data'"));
        Assert.True(console.Has(ConsoleSeverity.Error, "AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response"));
    }

    /// <summary>
    /// Uses one folder for two runs: the first has no server and only stores, the second sends what
    /// it finds there.
    /// </summary>
    [Fact]
    public void QueuedImpressionsAreOnDiskAtOnceAndTheNextStartSendsThemOldestFirst()
    {
        var folder = Path.Combine(Path.GetTempPath(), "impressions-" + Guid.NewGuid().ToString("N"));
        using var server = new DevServerScope();
        try
        {
            // This run has to be disposed before the folder is opened again below.
            using (var offline = new SdkTestRun(folder))
            {
                using var console = new CapturedConsole();
                var tracker = NewTracker();
                for (int n = 1; n <= 3; n++)
                {
                    tracker.TrackImpression(MoPubImpression(n), "MoPub", 0.05);
                }

                offline.Host.RunFrames(30);
                Assert.Equal(3, tracker.PendingCount);
                // The line speaks of one impression because it was logged when only the first was
                // queued, although three wait by now.
                Assert.True(console.Has(ConsoleSeverity.Info, "no impression server is set; 1 impression(s) wait in the queue"));

                // Read from the file itself, as a run killed now would leave it.
                var copy = Path.Combine(folder, "copy.json");
                File.Copy(Path.Combine(folder, "data", SettingsStore.FileName), copy);
                var stored = new SettingsStore(copy);
                // The whole queue is one JSON array kept as text under a single key.
                using var queue = JsonDocument.Parse(stored.GetString(AdImpressionTracker.ImpressionListKey));
                Assert.Equal([1, 2, 3], queue.RootElement.EnumerateArray().Select(r => r.GetProperty("n").GetInt32()));
                // Adding 0.05 three times in double gives 0.15000000000000002. The exact text
                // shows that the total is stored with full precision, not rounded for display.
                Assert.Equal("0.15000000000000002", stored.GetString(AdImpressionTracker.LifetimeRevenueKey));
            }

            using var online = new SdkTestRun(folder);
            online.Platform.ImpressionServer = server.Server.BaseAddress;
            var next = NewTracker();
            // The stored records are loaded during Initialize, before any frame runs, so the new
            // impression below joins the queue behind them.
            Assert.Equal(3, next.PendingCount);
            Assert.Equal(0.15, next.LifetimeRevenue, 9);
            next.TrackImpression(MoPubImpression(4), "MoPub");
            Assert.True(online.RunUntil(() => next.PendingCount == 0));

            var records = Stored(server);
            Assert.Equal([1, 2, 3, 4], records.Select(r => r.GetProperty("n").GetInt32()));
            var first = records[0];
            Assert.Equal("MoPub", first.GetProperty("ad_mediation").GetString());
            Assert.Equal("v1", first.GetProperty("server_version").GetString());
            Assert.Equal(ZTSDK.GetLocalParameter("appId"), first.GetProperty("app_id").GetString());
            Assert.Equal(32, first.GetProperty("appsflyer_id").GetString()!.Length);
            // The impression id begins with the install's id, followed by a 1 between dashes for
            // this first record.
            Assert.StartsWith(first.GetProperty("appsflyer_id").GetString() + "-1-", first.GetProperty("impression_id").GetString(), StringComparison.Ordinal);
            Assert.Equal("rewarded_video", first.GetProperty("adunit_format").GetString());
            long eventTime = long.Parse(first.GetProperty("event_timestamp").GetString()!, CultureInfo.InvariantCulture);
            long requestTime = long.Parse(first.GetProperty("request_timestamp").GetString()!, CultureInfo.InvariantCulture);
            // The event time was taken in the first run and the request time when the second run
            // sent the record, so the request can't be the earlier one.
            Assert.InRange(requestTime - eventTime, 0, 120);
            Assert.Equal(4, records.Select(r => r.GetProperty("impression_id").GetString()).Distinct().Count());
            // The numbering continues across the restart: the record queued in the second run is
            // number 4, not 1.
            Assert.Equal([1, 2, 3, 4], records.Select(r => r.GetProperty("impression_number").GetInt32()));
        }
        finally
        {
            SdkTestRun.TryDelete(folder);
        }
    }

    // Seeded runs draw the same random numbers: two installs started with one seed, and one install
    // started twice with it, must still give every impression its own id, or the server drops one
    // as a resend of the other.
    [Fact]
    public void SeededRunsDrawingTheSameNumbersStillGiveEveryImpressionItsOwnId()
    {
        var folders = new[] { "a", "b" }.Select(name => Path.Combine(Path.GetTempPath(), $"impression-ids-{name}-" + Guid.NewGuid().ToString("N"))).ToArray();
        var ids = new List<string>();
        try
        {
            // The first folder is used twice, so the first and third runs are one install
            // restarted and the second run is another install. The three ids cover both ways of
            // drawing equal numbers.
            foreach (var folder in (string[])[folders[0], folders[1], folders[0]])
            {
                using var run = new SdkTestRun(folder, seed: 7);
                // Only a folder's first start enters here; the third run finds the key already
                // stored and so keeps the first run's install id.
                if (!StoredSettings.HasKey(DesktopAttributionSdk.InstallIdKey))
                {
                    // The installs' ids come from the same seeded draws too; a real install's are its own.
                    StoredSettings.SetString(DesktopAttributionSdk.InstallIdKey, Guid.NewGuid().ToString("N"));
                }

                var tracker = NewTracker();
                tracker.TrackImpression(MoPubImpression(1), "MoPub");
                // The newest entry is taken because the third run also loads the unsent record of
                // the first.
                ids.Add(tracker.Pending[^1][AdImpressionTracker.ImpressionIdField]!);
            }

            Assert.Equal(3, ids.Distinct().Count());
        }
        finally
        {
            foreach (var folder in folders)
            {
                SdkTestRun.TryDelete(folder);
            }
        }
    }

    /// <summary>
    /// Traces the running total against the thresholds. A total of exactly 0.1 sends nothing; 0.25
    /// sends 0_1 and 0_2, and 0.35 then adds 0_3. The sum 0.30000000000000004 does not count as
    /// over 0.3, so a rounding error passes no threshold. One jump to 2.5 sends all seven events in
    /// order. Negative and non-finite amounts add nothing, and neither does 1e12, although it is
    /// finite.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1 }, "", "0.1")]
    [InlineData(new[] { 0.25, 0.1 }, "0_1 0_2 0_3", "0.35")]
    [InlineData(new[] { 0.1, 0.2 }, "0_1 0_2", "0.30000000000000004")]
    [InlineData(new[] { 2.5 }, "0_1 0_2 0_3 0_4 0_5 1 2", "2.5")]
    [InlineData(new[] { -1.0 }, "", "0")]
    [InlineData(new[] { double.NaN, 0.15, double.PositiveInfinity, 1e12 }, "0_1", "0.15")]
    public void RevenueThresholdsArePassedWhenStrictlyOverThem(double[] revenues, string events, string lifetime)
    {
        using var run = new SdkTestRun();
        var tracker = NewTracker();
        foreach (var revenue in revenues)
        {
            tracker.TrackImpression(MoPubImpression(1), "MoPub", revenue);
        }

        Assert.Equal(events, string.Join(" ", RevenueEvents(run)));
        Assert.Equal(lifetime, StoredSettings.GetString(AdImpressionTracker.LifetimeRevenueKey));
        // A refused amount costs only its revenue: the impression itself is still queued.
        Assert.Equal(revenues.Length, tracker.PendingCount);
    }

    /// <summary>
    /// Spreads the total over two runs, 0.25 and then 0.2, and reads the events in a third, so an
    /// event sent again after a restart would show up as a repeat.
    /// </summary>
    [Fact]
    public void ThresholdEventsAreSentOnceAcrossRunsAndAnImpressionWithoutRevenueStillStoresTheTotal()
    {
        var folder = Path.Combine(Path.GetTempPath(), "revenue-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new SdkTestRun(folder))
            {
                var tracker = NewTracker();
                tracker.TrackImpression(MoPubImpression(1), "MoPub", 0.25);
                Assert.Equal(["0_1", "0_2"], RevenueEvents(first));
            }

            using (var second = new SdkTestRun(folder))
            {
                // Each start walks the thresholds from the first again; the stored once-only keys hold them back.
                var tracker = NewTracker();
                // Without a revenue argument the total stays at 0.25; the next call brings it to
                // 0.45, which passes 0_3 and 0_4.
                tracker.TrackImpression(MoPubImpression(2), "IronSource");
                tracker.TrackImpression(MoPubImpression(3), "IronSource", 0.2);
            }

            using var last = new SdkTestRun(folder);
            // The event file belongs to the folder, so this run sees the events of both earlier
            // ones without making a tracker.
            Assert.Equal(["0_1", "0_2", "0_3", "0_4"], RevenueEvents(last));
            Assert.Equal(0.45, double.Parse(StoredSettings.GetString(AdImpressionTracker.LifetimeRevenueKey), CultureInfo.InvariantCulture), 9);
        }
        finally
        {
            SdkTestRun.TryDelete(folder);
        }
    }

    [Fact]
    public void ANullImpressionIsIgnoredAndNestedValuesAreLeftOutWithALogLine()
    {
        using var run = new SdkTestRun();
        using var console = new CapturedConsole();
        var tracker = NewTracker();

        tracker.TrackImpression(null, "MoPub", 5);
        Assert.Equal(0, tracker.PendingCount);
        // The revenue of 5 passed with the null impression is ignored as well: the key is not even
        // written.
        Assert.False(StoredSettings.HasKey(AdImpressionTracker.LifetimeRevenueKey));

        // Mixes values a flat record can hold (text, null, a flag, a number) with four it can't.
        // The caller's ad_mediation is there to show that the argument wins over it.
        tracker.TrackImpression(new Dictionary<string, object>
        {
            ["network_name"] = "test_network",
            ["nested"] = new Dictionary<string, object> { ["a"] = 1 },
            ["list"] = new[] { 1, 2 },
            ["precision"] = null!,
            ["broken"] = "half \ud800 pair",
            ["infinite"] = double.PositiveInfinity,
            ["flag"] = true,
            ["count"] = 3L,
            ["ad_mediation"] = "overwritten",
        }, "MoPub");

        var record = Assert.Single(tracker.Pending);
        // The caller's fields come first in their own order, and ad_mediation keeps its place with
        // a new value. There is no request_timestamp yet, because that is added when the record is
        // sent.
        Assert.Equal(["network_name", "precision", "flag", "count", "ad_mediation", "impression_id", "impression_number", "app_id", "appsflyer_id", "server_version", "event_timestamp"], record.Names);
        Assert.Equal("MoPub", record["ad_mediation"]);
        Assert.True(console.Has(ConsoleSeverity.Warning, "'nested' (a nested list or object), 'list' (a nested list or object), 'broken' (text with half of a surrogate pair), 'infinite' (a number that is not finite)"));
    }

    /// <summary>
    /// Text that is no JSON array loses the whole list, while a damaged entry is judged alone. In
    /// the third row 7, the text, the null and the inner array are dropped, and the object with a
    /// nested value is counted as the fifth bad entry yet stays in the queue, which gives 5
    /// reported and 2 kept.
    /// </summary>
    [Theory]
    [InlineData("not json", 0, "Can't Deserialize impression list")]
    [InlineData("{\"n\": 1}", 0, "Can't Deserialize impression list")]
    [InlineData("[{\"n\": 1}, 7, \"x\", null, [1], {\"n\": 2, \"deep\": {\"a\": 1}}]", 2, "5 stored entries were not a flat impression record and left out; 2 impression(s) kept")]
    [InlineData("[{\"n\": 1, \"bad\": \"\\udc00\"}]", 1, "1 stored entry was not a flat impression record")]
    public void AStoredQueueThatCannotBeReadIsLoggedAndWhatCanBeReadIsKept(string stored, int kept, string logged)
    {
        using var run = new SdkTestRun();
        using var console = new CapturedConsole();
        // These values have to be stored before NewTracker, which reads them in Initialize.
        StoredSettings.SetString(AdImpressionTracker.ImpressionListKey, stored);
        StoredSettings.SetString(AdImpressionTracker.LifetimeRevenueKey, "0.3");
        StoredSettings.SetInt("Coins", 120);

        var tracker = NewTracker();

        Assert.Equal(kept, tracker.PendingCount);
        Assert.True(console.Has(ConsoleSeverity.Error, logged), string.Join("\n", console.Lines()));
        Assert.Equal(0.3, tracker.LifetimeRevenue);
        // An unreadable queue must not disturb the other stored settings, neither the revenue nor
        // the coins.
        Assert.Equal(120, StoredSettings.GetInt("Coins"));
        if (kept > 0)
        {
            // The number 1 in the stored JSON is read back as text, as the record's values are
            // strings.
            Assert.Equal("1", tracker.Pending[0]["n"]);
        }
    }

    /// <summary>
    /// NaN, -4 and Infinity are all readable as doubles, so parsing alone would let them through;
    /// an amount must also be finite and not negative.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("-4")]
    [InlineData("Infinity")]
    [InlineData("lots")]
    public void AStoredLifetimeRevenueThatIsNotAnAmountStartsFromZero(string stored)
    {
        using var run = new SdkTestRun();
        using var console = new CapturedConsole();
        StoredSettings.SetString(AdImpressionTracker.LifetimeRevenueKey, stored);

        Assert.Equal(0, NewTracker().LifetimeRevenue);
        Assert.True(console.Has(ConsoleSeverity.Error, $"the stored lifetime revenue '{stored}' is not an amount"));
    }

    /// <summary>
    /// Needs a live SdkTestRun. The SDK is started first and the time-out set before Initialize; at
    /// one second, an attempt the server never answers fails quickly enough for the tests'
    /// wall-clock limits.
    /// </summary>
    internal static AdImpressionTracker NewTracker()
    {
        ZTSDK.StartZTSDK();
        var tracker = new GameObject(AdImpressionTracker.ObjectName).AddComponent<AdImpressionTracker>();
        tracker.RequestTimeout = TimeSpan.FromSeconds(1);
        tracker.Initialize();
        return tracker;
    }

    /// <summary>
    /// The publisher_revenue field is only data to pass on. The lifetime total comes from the
    /// argument of TrackImpression, which is why a refused amount leaves it at 0 despite the 0.01
    /// here.
    /// </summary>
    internal static Dictionary<string, object> MoPubImpression(int n) => new()
    {
        ["id"] = "mp-" + n,
        ["adunit_id"] = "rewarded-unit",
        ["adunit_name"] = "Rewarded",
        ["adunit_format"] = "rewarded_video",
        ["network_name"] = "test_network",
        ["currency"] = "USD",
        ["publisher_revenue"] = 0.01,
        ["n"] = n,
    };

    /// <summary>
    /// Asks the server for what it has stored, blocking the test thread, so no game frame passes
    /// meanwhile. The elements are cloned because they would otherwise become unusable when the
    /// document is disposed on return.
    /// </summary>
    internal static List<JsonElement> Stored(DevServerScope server)
    {
        using var client = new HttpClient { BaseAddress = server.Server.BaseAddress };
        using var document = JsonDocument.Parse(client.GetStringAsync("impressions").GetAwaiter().GetResult());
        return document.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>The records' clock, noting the game time and the failures so far at each reading.</summary>
    private sealed class ReadingsClock(Func<float> failCount) : TimeProvider
    {
        public List<(float FailCount, double GameTime)> Readings { get; } = [];

        /// <summary>
        /// Only notes the moment and passes on the real time, so the timestamps in the records stay
        /// genuine.
        /// </summary>
        public override DateTimeOffset GetUtcNow()
        {
            Readings.Add((failCount(), Time.TimeSinceStart));
            return base.GetUtcNow();
        }
    }

    /// <summary>
    /// Narrows the console to the tracker's own lines, for use as the message of a failed wait.
    /// </summary>
    private static IEnumerable<string> TrackerLines(CapturedConsole console) =>
        console.Lines().Where(l => l.Contains("AdImpressionTracker", StringComparison.Ordinal));

    /// <summary>
    /// Keeps the order of the event file and cuts the prefix off, so ad_revenue_over_0_1 becomes
    /// 0_1.
    /// </summary>
    private static List<string> RevenueEvents(SdkTestRun run) =>
        run.EventFile().Where(e => e.Kind == AnalyticsEventKind.Event && e.Name!.StartsWith("ad_revenue_over_", StringComparison.Ordinal))
            .Select(e => e.Name!["ad_revenue_over_".Length..]).ToList();
}
