/*
 * Tests the download manager over scripted downloads: the manager calls downloads.Start, and the
 * test decides when an address completes or fails. Lower priority numbers are more urgent. Started
 * lists the addresses in the order the manager began them, so many expectations are written as
 * that list. A finished download writes its local path into the elements that asked for it, as
 * content or as host document according to the bool given when queuing. The last test compares
 * random runs with a small model.
 */
using BeadBench.Engine;
using Orvella.CrossPromo;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.CrossPromo;

public sealed class DownloadManagerTests : IDisposable
{
    private readonly CrossPromoHost host = new();
    private readonly ScriptedDownloads downloads;
    private readonly AssetsDownloadManager manager;

    public DownloadManagerTests()
    {
        downloads = host.Downloads;
        manager = new AssetsDownloadManager(downloads.Start);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void AtMostThreeRunAndEachCompletionStartsTheNextMostUrgent()
    {
        manager.MaximumActiveDownloads = 3;
        for (int p = 4; p >= 0; p--)
        {
            manager.QueueAssetDownload("u" + p, true, new WaterfallElement(), p);
        }

        // Queued from the least urgent: the first three calls start at once, then the queue holds 1 and 0.
        Assert.Equal(["u4", "u3", "u2"], downloads.Started);
        // Each completion frees one slot: u0 takes the first and u1 the second, although u1 was
        // queued earlier. That leaves u2, u0 and u1 running.
        downloads.Complete("u3");
        downloads.Complete("u4");
        Assert.Equal(["u4", "u3", "u2", "u0", "u1"], downloads.Started);
        Assert.Equal(3, manager.ActiveDownloads);
    }

    [Fact]
    public void OneAddressIsDownloadedOnceForAllItsElements()
    {
        var a = new WaterfallElement();
        var b = new WaterfallElement();
        manager.QueueAssetDownload("u", true, a, 0);
        // Joins the download already running for this address; one completion then fills both
        // elements.
        manager.QueueAssetDownload("u", true, b, 1);
        downloads.Complete("u");

        Assert.Equal(["u"], downloads.Started);
        Assert.Equal(ScriptedDownloads.PathFor("u"), a.localContentAssetUrl);
        Assert.Equal(a.localContentAssetUrl, b.localContentAssetUrl);

        // Asked again once it is here: the path at once, as a host document this time, and no download.
        var later = new WaterfallElement();
        manager.QueueAssetDownload("u", false, later, 0);
        Assert.Equal(a.localContentAssetUrl, later.localHostAssetUrl);
        Assert.Single(downloads.Started);
    }

    [Fact]
    public void AWaitingAddressAskedForAgainBecomesMoreUrgent()
    {
        manager.MaximumActiveDownloads = 1;
        manager.QueueAssetDownload("busy", true, new WaterfallElement(), 0);
        manager.QueueAssetDownload("x", true, new WaterfallElement(), 4);
        manager.QueueAssetDownload("y", true, new WaterfallElement(), 3);
        // Asking again for a waiting address halves the smaller of the two priorities: x waits
        // with 4, is asked for with 2, and ends at min(4, 2) / 2 = 1. That puts it ahead of y at
        // 3.
        manager.QueueAssetDownload("x", true, new WaterfallElement(), 2);

        Assert.True(manager.TryGetQueuedPriority("x", out var priority));
        Assert.Equal(1f, priority);
        downloads.Complete("busy");
        Assert.Equal(["busy", "x"], downloads.Started);
    }

    [Fact]
    public void AFailedDownloadFreesItsSlotAndItsAddressIsNotTriedAgain()
    {
        manager.MaximumActiveDownloads = 1;
        var element = new WaterfallElement();
        manager.QueueAssetDownload("bad", true, element, 0);
        manager.QueueAssetDownload("next", true, new WaterfallElement(), 1);
        downloads.Fail("bad");
        // The failed address is remembered: this call does not start it again, as the Started list
        // below shows.
        manager.QueueAssetDownload("bad", true, new WaterfallElement(), 0);

        Assert.Equal(["bad", "next"], downloads.Started);
        Assert.Empty(element.localContentAssetUrl);
        Assert.Contains("[CP] Could not download asset bad", host.Messages(ConsoleSeverity.Error));
    }

    [Fact]
    public void AfterAStopTheAnswersOfDownloadsStillRunningStartAndReportNothing()
    {
        manager.MaximumActiveDownloads = 1;
        manager.QueueAssetDownload("running", true, new WaterfallElement(), 0);
        manager.QueueAssetDownload("waiting", true, new WaterfallElement(), 1);

        // Stop drops the waiting request and cuts off the running one, whose later failure neither
        // starts the waiting address nor logs an error.
        manager.Stop();
        downloads.Fail("running");
        Assert.Equal(["running"], downloads.Started);
        Assert.DoesNotContain(host.Messages(ConsoleSeverity.Error), m => m.Contains("running", StringComparison.Ordinal));

        // Started again, the manager has every slot free; a late success delivers nothing.
        var element = new WaterfallElement();
        manager.QueueAssetDownload("again", true, element, 0);
        // The limit is still 1, so this request has to wait, and the second Stop drops it before
        // the late success could start it.
        manager.QueueAssetDownload("later", true, new WaterfallElement(), 1);
        Assert.Equal(["running", "again"], downloads.Started);
        manager.Stop();
        downloads.Complete("again");
        Assert.Equal(["running", "again"], downloads.Started);
        Assert.Equal(0, manager.ActiveDownloads);
        Assert.Empty(element.localContentAssetUrl);
    }

    [Fact]
    public void CachedFilesCompleteInsideTheQueuingCall()
    {
        manager.MaximumActiveDownloads = 1;
        var elements = Enumerable.Range(0, 5).Select(_ => new WaterfallElement()).ToArray();
        for (int i = 0; i < elements.Length; i++)
        {
            downloads.Cached.Add("c" + i);
            // A cached address completes before this call returns, so the manager must cope with a
            // completion arriving while it is still starting the download. With one slot, a count
            // left too high would block the next address. An even i fills the content path, an odd
            // one the host path.
            manager.QueueAssetDownload("c" + i, i % 2 == 0, elements[i], i);
            Assert.False(string.IsNullOrEmpty(i % 2 == 0 ? elements[i].localContentAssetUrl : elements[i].localHostAssetUrl));
        }

        Assert.Equal(0, manager.ActiveDownloads);
    }

    [Fact]
    public void ALimitBelowOneIsReadAsOne()
    {
        manager.MaximumActiveDownloads = 0;
        manager.QueueAssetDownload("u", true, new WaterfallElement(), 0);

        Assert.Equal(1, manager.MaximumActiveDownloads);
        Assert.Equal(["u"], downloads.Started);
    }

    // Random queuing (with repeated addresses), completions and failures against a list model of
    // the waiting requests: a download starts only for the most urgent waiting address, never
    // while the limit is reached, never twice for one address, and every element of a finished
    // address receives its path.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void DownloadsFollowASimpleListModel(int seed)
    {
        // A fixed seed repeats the same choices, so a failure can be reproduced. The limit falls
        // between 1 and 4.
        var random = new Random(seed);
        int limit = 1 + random.Next(4);
        manager.MaximumActiveDownloads = limit;
        var waiting = new List<(string Url, float Priority, long Order)>();
        var running = new List<string>();
        var done = new Dictionary<string, bool>();
        var elements = new Dictionary<string, List<WaterfallElement>>();
        long order = 0;

        // Replays the starts made during one step against the model: each must be the head by
        // priority, then by order of queuing. It also demands that no slot is idle while a request
        // waits, so a manager that starts too few fails as well.
        void CheckStarts(int before)
        {
            foreach (var url in downloads.Started.Skip(before))
            {
                var head = waiting.OrderBy(w => w.Priority).ThenBy(w => w.Order).First();
                Assert.Equal(head.Url, url);
                waiting.Remove(head);
                running.Add(url);
            }

            Assert.True(running.Count <= limit);
            Assert.True(running.Count == limit || waiting.Count == 0, "a slot was left free while a request waited");
        }

        for (int step = 0; step < 500; step++)
        {
            int before = downloads.Started.Count;
            // About two steps in three queue an address; with nothing running, queuing is the sole
            // choice, because there is nothing to finish.
            if (random.Next(3) > 0 || running.Count == 0)
            {
                var url = "u" + random.Next(30);
                int priority = random.Next(6);
                var element = new WaterfallElement();
                elements.TryAdd(url, []);
                elements[url].Add(element);
                manager.QueueAssetDownload(url, true, element, priority);
                int index = waiting.FindIndex(w => w.Url == url);
                if (index >= 0)
                {
                    // Mirrors the manager's rule for repeats: priority 5 asked for again with 5
                    // becomes 2.5, so repetition alone raises the urgency. Order is kept, so the
                    // request does not lose its place among equals.
                    waiting[index] = waiting[index] with { Priority = Math.Min(waiting[index].Priority / 2f, priority / 2f) };
                }
                else if (!running.Contains(url) && !done.ContainsKey(url))
                {
                    // Running and finished addresses are left out of the model's queue, since the
                    // manager must not start them a second time.
                    waiting.Add((url, priority, order++));
                }
            }
            else
            {
                var url = running[random.Next(running.Count)];
                running.Remove(url);
                bool ok = random.Next(4) > 0;
                done[url] = ok;
                if (ok)
                {
                    downloads.Complete(url);
                }
                else
                {
                    downloads.Fail(url);
                }
            }

            CheckStarts(before);
        }

        Assert.Equal(downloads.Started.Count, downloads.Started.Distinct().Count());
        foreach (var (url, ok) in done)
        {
            // These lists also hold elements queued after their address finished: they too get the
            // path of a success, or stay empty after a failure.
            Assert.All(elements[url], e => Assert.Equal(ok ? ScriptedDownloads.PathFor(url) : string.Empty, e.localContentAssetUrl));
        }
    }
}
