/*
 * Runs FileDownloadRequest against a local TestHttpServer and against file addresses, and checks
 * the status code, the events and what remains on disk. RunAsync is the short way through: it
 * starts a request, waits for Executed and then for Work. Tests that have to step in halfway, by
 * cancelling, moving the clock or failing a write, build the request themselves.
 * AssertNothingWritten looks for finished and temporary files alike.
 */
using Microsoft.Extensions.Time.Testing;
using Orvella.Tests.Fixtures;
using Orvella.Utility;

namespace Orvella.Tests.Framework;

public sealed class FileDownloadRequestTests : IAsyncLifetime
{
    private readonly TempFolder folder = new();
    private readonly TestHttpServer server = new();
    private readonly ConsoleScope console = new();
    /// <summary>
    /// The cast wraps at 256, so the bytes run from 0 to 255 and begin again, up to 300,000 of
    /// them.
    /// </summary>
    private readonly byte[] payload = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();

    public Task InitializeAsync()
    {
        ThreadUtility.ResetForTests();
        server.Respond("/bead.png", 200, payload, "image/png");
        server.Respond("/broken", 500, "oops"u8.ToArray(), "text/plain");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        console.Dispose();
        folder.Dispose();
        ThreadUtility.ResetForTests();
    }

    [Fact]
    public async Task SuccessWritesTheFileReportsProgressAndHeadersOnTheMainThread()
    {
        // The main thread while the download runs is one that stays alive and does nothing else: the
        // test's own pool thread could run the download's work next and count as the main one.
        using var release = new ManualResetEventSlim();
        using var named = new ManualResetEventSlim();
        var standIn = new Thread(() =>
        {
            ThreadUtility.SetMainThreadId();
            named.Set();
            release.Wait();
        })
        { IsBackground = true };
        standIn.Start();
        named.Wait();
        // No managed thread has the id 0, so a progress event raised before the dispatch below
        // would not match.
        var mainThread = 0;
        var request = new FileDownloadRequest(server.Url("/bead.png"), "cache/bead.png", TargetDirectory.PersistentDataPath, 10_000)
        {
            DispatchEventsInMainThread = true,
        };
        var progress = new List<float>();
        var events = new List<string>();
        request.DownloadProgressChangedTo += p => { progress.Add(p); Assert.Equal(mainThread, Environment.CurrentManagedThreadId); };
        request.Succeded += _ => events.Add("succeeded");
        request.Failed += _ => events.Add("failed");
        request.Executed += _ => events.Add("executed");

        request.StartDownload();
        await request.Work;
        // The work is over, yet no event has come through: with DispatchEventsInMainThread they
        // wait in the queue.
        Assert.Empty(events);

        // The test may resume on another thread; whichever thread runs the queue is the main one.
        ThreadUtility.SetMainThreadId();
        mainThread = Environment.CurrentManagedThreadId;
        ThreadUtility.InvokeAwaitingCallbacks();
        release.Set();

        Assert.Equal(["succeeded", "executed"], events);
        Assert.Equal(FileDownloaderStatusCode.Success, request.StatusCode);
        Assert.True(request.Completed);
        Assert.Equal(payload, File.ReadAllBytes(folder.Persistent("cache/bead.png")));
        Assert.Equal("image/png", request.ResponseHeaders["content-type"]);
        Assert.Equal("yes", request.GetResponseHeader("X-Bead"));
        Assert.Equal(1f, progress[^1]);
        // Equal to its own sorted copy, so progress never falls.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Single(Directory.GetFiles(folder.Persistent("cache")));
    }

    /// <summary>
    /// The server has no entry for /missing and answers 404. The status tells errors in the request
    /// from errors on the server, while ResponseCode keeps the exact number.
    /// </summary>
    [Theory]
    [InlineData("/missing", FileDownloaderStatusCode.BadWebRequest, 404)]
    [InlineData("/broken", FileDownloaderStatusCode.ServerError, 500)]
    public async Task HttpErrorsFailWithoutAFile(string path, int status, int responseCode)
    {
        var request = await RunAsync(server.Url(path));

        Assert.Equal(status, request.StatusCode);
        Assert.Equal(responseCode, request.ResponseCode);
        Assert.Contains(responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error, StringComparison.Ordinal);
        AssertNothingWritten();
    }

    [Fact]
    public async Task ConnectionDroppedMidBodyFailsAndLeavesNoPartialFile()
    {
        server.Drop("/drop", 100_000, 20_000);

        var request = await RunAsync(server.Url("/drop"));

        // A broken connection is neither a bad request nor a server error and ends as
        // UnknownError; what had arrived by then must be removed.
        Assert.Equal(FileDownloaderStatusCode.UnknownError, request.StatusCode);
        Assert.NotEmpty(request.Error);
        AssertNothingWritten();
    }

    [Fact]
    public async Task TimeOutOnTheGivenClock()
    {
        server.Stall("/slow", 100_000, 10_000);
        // This clock moves only through Advance, so the limit of 5,000 ms is hit exactly: at 4,999
        // the request still runs, one more millisecond ends it.
        var clock = new FakeTimeProvider();
        var request = new FileDownloadRequest(server.Url("/slow"), "cache/file.bin", TargetDirectory.PersistentDataPath, 5_000, clock);
        var failed = 0;
        request.Failed += _ => failed++;

        request.StartDownload();
        await server.Stalled.Task.WaitAsync(TimeSpan.FromSeconds(10));
        clock.Advance(TimeSpan.FromMilliseconds(4_999));
        Assert.False(request.Completed);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await request.Work.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(FileDownloaderStatusCode.Timeout, request.StatusCode);
        Assert.Equal(1, failed);
        AssertNothingWritten();
    }

    [Fact]
    public async Task CancelFinishesAtOnceAndWritesNothing()
    {
        server.Stall("/slow", 100_000, 10_000);
        // A limit of 0 does not mean instant expiry; otherwise the status would be Timeout by the
        // time of the cancel.
        var request = new FileDownloadRequest(server.Url("/slow"), "cache/file.bin", TargetDirectory.PersistentDataPath, 0);
        var outcomes = new List<string>();
        request.Failed += _ => outcomes.Add("failed");
        request.Executed += _ => outcomes.Add("executed");
        request.Succeded += _ => outcomes.Add("succeeded");

        request.StartDownload();
        await server.Stalled.Task.WaitAsync(TimeSpan.FromSeconds(10));
        request.CancelDownload();

        // Checked before Work is awaited: the cancel settles the outcome itself and does not wait
        // for the transfer to unwind.
        Assert.True(request.Completed);
        Assert.Equal(FileDownloaderStatusCode.WebRequestCanceled, request.StatusCode);
        await request.Work.WaitAsync(TimeSpan.FromSeconds(10));
        // A cancel after the end must change nothing, so the list below has each event once.
        request.CancelDownload();
        Assert.Equal(["failed", "executed"], outcomes);
        AssertNothingWritten();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ACancelAfterTheLastByteStillWritesNothing(bool fileAddress)
    {
        var source = Path.Combine(folder.Path, "shipped.png");
        File.WriteAllBytes(source, payload);
        var url = fileAddress ? new Uri(source).AbsoluteUri : server.Url("/bead.png");
        var request = new FileDownloadRequest(url, "cache/file.bin", TargetDirectory.PersistentDataPath, 10_000);
        var outcomes = new List<string>();
        request.Succeded += _ => outcomes.Add("succeeded");
        request.Failed += _ => outcomes.Add("failed");
        // The hook runs when the body is complete but the file has not yet taken its final name,
        // so the cancel arrives when the data is already there.
        request.BeforeMove = request.CancelDownload;

        request.StartDownload();
        await request.Work.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(FileDownloaderStatusCode.WebRequestCanceled, request.StatusCode);
        Assert.Equal(["failed"], outcomes);
        AssertNothingWritten();
    }

    [Theory]
    [InlineData(false, FileDownloaderStatusCode.FileAlreadyExist, "old")]
    [InlineData(true, FileDownloaderStatusCode.Success, null)]
    public async Task ExistingFileIsReplacedOnlyWhenAllowed(bool overwrite, int status, string? kept)
    {
        Directory.CreateDirectory(folder.Persistent("cache"));
        File.WriteAllText(folder.Persistent("cache/file.bin"), "old");

        var request = await RunAsync(server.Url("/bead.png"), overwrite);

        Assert.Equal(status, request.StatusCode);
        var bytes = File.ReadAllBytes(folder.Persistent("cache/file.bin"));
        Assert.Equal(kept is null ? payload : System.Text.Encoding.UTF8.GetBytes(kept), bytes);
        // Without permission to overwrite, the existing file is noticed first, so the server sees
        // no request at all.
        Assert.Equal(overwrite ? 1 : 0, server.RequestCount);
    }

    [Fact]
    public async Task FailedReplacementKeepsTheExistingFile()
    {
        Directory.CreateDirectory(folder.Persistent("cache"));
        File.WriteAllText(folder.Persistent("cache/file.bin"), "old");
        server.Drop("/drop", 100_000, 50_000);

        var request = await RunAsync(server.Url("/drop"), overwrite: true);

        Assert.Equal(FileDownloaderStatusCode.UnknownError, request.StatusCode);
        // The old file survives a broken transfer because the body goes to a temporary file that
        // takes its place only once complete.
        Assert.Equal("old", File.ReadAllText(folder.Persistent("cache/file.bin")));
        Assert.Single(Directory.GetFiles(folder.Persistent("cache")));
    }

    /// <summary>
    /// The number becomes the HResult of the exception; of the two, 28 is reported as a full disk
    /// and 5 as a general failure to save.
    /// </summary>
    [Theory]
    [InlineData(28, FileDownloaderStatusCode.NoSpaceOnDisk)]
    [InlineData(5, FileDownloaderStatusCode.FileSaveFailed)]
    public async Task WriteFailuresAreReportedBySaveStatus(int errorCode, int status)
    {
        var request = new FileDownloadRequest(server.Url("/bead.png"), "cache/file.bin", TargetDirectory.PersistentDataPath, 10_000)
        {
            CreateTemporaryFile = _ => new FailingStream(errorCode),
        };

        request.StartDownload();
        await request.Work.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(status, request.StatusCode);
        AssertNothingWritten();
    }

    [Fact]
    public async Task FileAddressesAreCopiedLikeDownloads()
    {
        // The space in the name is escaped in the address and has to be turned back to find the
        // file.
        var source = Path.Combine(folder.Path, "shipped", "bead pack.png");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllBytes(source, payload);

        var request = await RunAsync(new Uri(source).AbsoluteUri);

        Assert.Equal(FileDownloaderStatusCode.Success, request.StatusCode);
        Assert.Equal(payload, File.ReadAllBytes(folder.Persistent("cache/file.bin")));
        // No server takes part here, so the request has to supply these headers itself: an image
        // type for the png and a length of 300000.
        Assert.Equal("image/png", request.GetResponseHeader("Content-Type"));
        Assert.Equal(payload.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.GetResponseHeader("Content-Length"));
        Assert.Equal(1f, request.DownloadProgress);

        // Removed so that the second run is not refused for an existing file and
        // AssertNothingWritten sees an empty folder.
        File.Delete(folder.Persistent("cache/file.bin"));
        var missing = await RunAsync(new Uri(Path.Combine(folder.Path, "shipped", "none.png")).AbsoluteUri);
        Assert.Equal(FileDownloaderStatusCode.BadWebRequest, missing.StatusCode);
        Assert.Equal(404, missing.ResponseCode);
        AssertNothingWritten();
    }

    /// <summary>
    /// A null url stands for a working address on the server, so in those rows only the target can
    /// be at fault.
    /// </summary>
    [Theory]
    [InlineData("ftp://example/file", "cache/file.bin", TargetDirectory.PersistentDataPath, FileDownloaderStatusCode.BadWebRequest)]
    [InlineData(null, "../outside.bin", TargetDirectory.PersistentDataPath, FileDownloaderStatusCode.FileSaveFailed)]
    [InlineData(null, "file.bin", TargetDirectory.StreamingAssets, FileDownloaderStatusCode.FileSaveFailed)]
    public void BadRequestsFailBeforeAnyTraffic(string? url, string path, TargetDirectory root, int status)
    {
        var request = new FileDownloadRequest(url ?? server.Url("/bead.png"), path, root, 1000);
        var executed = 0;
        request.Executed += _ => executed++;

        request.StartDownload();
        // The first call has already finished the request, since it failed before any traffic. The
        // second must not raise Executed again.
        request.StartDownload();

        Assert.Equal(status, request.StatusCode);
        Assert.Equal(1, executed);
        Assert.Equal(0, server.RequestCount);
        Assert.False(File.Exists(Path.Combine(folder.Path, "outside.bin")));
    }

    private async Task<FileDownloadRequest> RunAsync(string url, bool overwrite = false)
    {
        var request = new FileDownloadRequest(url, "cache/file.bin", TargetDirectory.PersistentDataPath, 10_000) { OverwriteIfExists = overwrite };
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Executed += _ => done.TrySetResult();
        request.StartDownload();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Executed alone does not say that Work has ended, so both are awaited before a caller
        // looks at the disk.
        await request.Work.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(request.Completed);
        return request;
    }

    private void AssertNothingWritten()
    {
        var cache = folder.Persistent("cache");
        // Either the folder was never made or it is empty; a leftover temporary file counts as a
        // failure just like a finished one.
        Assert.True(!Directory.Exists(cache) || Directory.GetFiles(cache).Length == 0, "no file or partial file may remain");
    }

    private sealed class FailingStream(int errorCode) : MemoryStream
    {
        /// <summary>
        /// Only this overload is replaced, so the failure depends on the download writing through
        /// it; the others would write to memory and succeed.
        /// </summary>
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            throw new IOException("write failed", errorCode);
    }
}
