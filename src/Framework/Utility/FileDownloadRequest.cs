using System.Net;

namespace Orvella.Utility;

/// <summary>
/// Downloads one address to a file below a <see cref="TargetDirectory"/> root. The body goes to a
/// temporary file beside the destination and is moved into place only when it is complete, so a
/// failed, timed-out or cancelled download never leaves a partial file at the destination (and an
/// existing file stays until its replacement is whole). The time-out covers the whole request and
/// runs on the given <see cref="TimeProvider"/>. Events are raised once, in the order progress,
/// then <see cref="Succeded"/> or <see cref="Failed"/>, then <see cref="Executed"/>; with
/// <see cref="DispatchEventsInMainThread"/> they go through the main-thread queue.
/// </summary>
public sealed partial class FileDownloadRequest
{
    private const string TemporarySuffix = ".download";

    private static readonly HttpClient sharedClient = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // The request's own time-out applies; the client's would fire on the real clock.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly TimeProvider timeProvider;
    private readonly HttpClient client;
    private readonly CancellationTokenSource cancellation = new();
    private int started;
    private int claimed;
    private bool claimedForMove;
    private int finished;
    private float lastReported = -1f;
    private string saveError = string.Empty;
    private int saveStatus = FileDownloaderStatusCode.FileSaveFailed;
    private Task work = Task.CompletedTask;
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="timeout">Milliseconds for the whole request; 0 or less waits without limit.</param>
    public FileDownloadRequest(string fileUrl, string destinationPath, TargetDirectory targetDirectory, int timeout)
        : this(fileUrl, destinationPath, targetDirectory, timeout, TimeProvider.System, null)
    {
    }

    public FileDownloadRequest(string fileUrl, string destinationPath, TargetDirectory targetDirectory, int timeout, TimeProvider timeProvider, HttpClient? client = null)
    {
        FileUrl = fileUrl;
        DestinationPath = destinationPath;
        TargetDirectory = targetDirectory;
        Timeout = timeout;
        this.timeProvider = timeProvider ?? TimeProvider.System;
        this.client = client ?? sharedClient;
    }

    /// <summary>Progress from 0 to 1; only reported while the body's length is known, and 1 on success.</summary>
    public event Action<float>? DownloadProgressChangedTo;

    public event Action<FileDownloadRequest>? Succeded;

    public event Action<FileDownloadRequest>? Failed;

    /// <summary>Raised after <see cref="Succeded"/> or <see cref="Failed"/>.</summary>
    public event Action<FileDownloadRequest>? Executed;

    public string FileUrl { get; }

    public string DestinationPath { get; }

    public TargetDirectory TargetDirectory { get; }

    public int Timeout { get; }

    public bool OverwriteIfExists { get; set; }

    public bool DispatchEventsInMainThread { get; set; }

    public float DownloadProgress { get; private set; }

    public bool IsStarted => Volatile.Read(ref started) != 0;

    public bool Completed => Volatile.Read(ref finished) != 0;

    public bool IsSuccessful => Completed && StatusCode == FileDownloaderStatusCode.Success;

    public string Error { get; private set; } = string.Empty;

    /// <summary>One of the <see cref="FileDownloaderStatusCode"/> values.</summary>
    public int StatusCode { get; private set; } = FileDownloaderStatusCode.Success;

    /// <summary>The HTTP status of the response, 0 when none arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Response and content headers, case-insensitive; several values of one header are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>Completes when the background work has stopped and cleaned up; for hosts and tests.</summary>
    internal Task Work => work;

    /// <summary>Runs just before the finished file is moved into place; tests cancel there to meet the race.</summary>
    internal Action? BeforeMove { get; set; }

    /// <summary>Opens the temporary file; tests replace it to simulate a full disk.</summary>
    internal Func<string, Stream> CreateTemporaryFile { get; set; } =
        path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);

    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    public void StartDownload()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            Log.ErrorFormat("Download of '{0}' has already been started.", FileUrl);
            return;
        }

        if (!Uri.TryCreate(FileUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !uri.IsFile))
        {
            Finish(FileDownloaderStatusCode.BadWebRequest, $"'{FileUrl}' is not an http, https or file address.");
            return;
        }

        var destination = TargetDirectory == TargetDirectory.StreamingAssets
            ? null
            : FileUtility.GetGlobalPathToFile(DestinationPath, TargetDirectory);
        if (destination is null)
        {
            Finish(FileDownloaderStatusCode.FileSaveFailed, $"'{DestinationPath}' is not a writable path in {TargetDirectory}.");
            return;
        }

        if (!OverwriteIfExists && File.Exists(destination))
        {
            Finish(FileDownloaderStatusCode.FileAlreadyExist, $"File '{destination}' already exists.");
            return;
        }

        work = Task.Run(() => uri.IsFile ? RunFileAsync(uri, destination) : RunAsync(uri, destination));
    }

    /// <summary>Stops the download; the request finishes at once as cancelled and nothing is written.</summary>
    public void CancelDownload()
    {
        if (Completed)
        {
            return;
        }

        Finish(FileDownloaderStatusCode.WebRequestCanceled, "Download cancelled.");
        cancellation.Cancel();
    }

    private async Task RunAsync(Uri uri, string destination)
    {
        using var timeoutSource = Timeout > 0
            ? new CancellationTokenSource(TimeSpan.FromMilliseconds(Timeout), timeProvider)
            : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation.Token, timeoutSource.Token);
        var token = linked.Token;
        var temporary = destination + TemporarySuffix + Guid.NewGuid().ToString("N")[..8];
        var status = FileDownloaderStatusCode.UnknownError;
        var error = string.Empty;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            responseHeaders = ReadHeaders(response);
            if (!response.IsSuccessStatusCode)
            {
                status = ResponseCode >= 500 ? FileDownloaderStatusCode.ServerError : FileDownloaderStatusCode.BadWebRequest;
                error = $"HTTP {ResponseCode} {response.ReasonPhrase}";
                return;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            var length = response.Content.Headers.ContentLength;
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                if (!await CopyToTemporaryAsync(body, temporary, length, token).ConfigureAwait(false))
                {
                    status = saveStatus;
                    error = saveError;
                    return;
                }
            }

            if (length is { } expected && new FileInfo(temporary).Length != expected)
            {
                error = "The connection closed before the whole file arrived.";
                return;
            }

            token.ThrowIfCancellationRequested();
            BeforeMove?.Invoke();
            if (!ClaimForMove())
            {
                // Cancelled after the last byte: the cancel has already finished the request.
                status = FileDownloaderStatusCode.WebRequestCanceled;
                error = "Download cancelled.";
                return;
            }

            try
            {
                File.Move(temporary, destination, OverwriteIfExists);
            }
            catch (IOException) when (!OverwriteIfExists && File.Exists(destination))
            {
                status = FileDownloaderStatusCode.FileAlreadyExist;
                error = $"File '{destination}' already exists.";
                return;
            }

            status = FileDownloaderStatusCode.Success;
            Report(1f);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            status = FileDownloaderStatusCode.WebRequestCanceled;
            error = "Download cancelled.";
        }
        catch (OperationCanceledException) when (timeoutSource.IsCancellationRequested)
        {
            status = FileDownloaderStatusCode.Timeout;
            error = $"Download timed out after {Timeout} ms.";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            status = FileDownloaderStatusCode.UnknownError;
            error = e.Message;
        }
        catch (Exception e) when (e is UnauthorizedAccessException)
        {
            status = FileDownloaderStatusCode.FileSaveFailed;
            error = e.Message;
        }
        finally
        {
            if (status != FileDownloaderStatusCode.Success)
            {
                TryDelete(temporary);
            }

            Finish(status, error, claimedForMove);
        }
    }

    /// <summary>Copies the body; false when the file could not be written (the network side raises instead).</summary>
    private async Task<bool> CopyToTemporaryAsync(Stream body, string temporary, long? length, CancellationToken token)
    {
        Stream file;
        try
        {
            file = CreateTemporaryFile(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailed(e);
            return false;
        }

        await using (file.ConfigureAwait(false))
        {
            var buffer = new byte[81920];
            long received = 0;
            while (true)
            {
                var read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                try
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    SaveFailed(e);
                    return false;
                }

                received += read;
                if (length is > 0)
                {
                    Report((float)Math.Min(1d, received / (double)length.Value));
                }
            }

            try
            {
                await file.FlushAsync(token).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                SaveFailed(e);
                return false;
            }
        }

        return true;
    }

    private void SaveFailed(Exception e)
    {
        saveStatus = IsDiskFull(e) ? FileDownloaderStatusCode.NoSpaceOnDisk : FileDownloaderStatusCode.FileSaveFailed;
        saveError = e.Message;
    }

    /// <summary>ENOSPC on Unix, ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows.</summary>
    internal static bool IsDiskFull(Exception e)
    {
        var code = e.HResult;
        return code == 28 || (code & 0xFFFF) == 0x70 || (code & 0xFFFF) == 0x27;
    }

    private static Dictionary<string, string> ReadHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Could not remove the partial download '{0}': {1}", path, e.Message);
        }
    }

    private void Report(float progress)
    {
        // Whole percents are enough for a bar and keep the main-thread queue short.
        if (Completed || progress < 1f && progress - lastReported < 0.01f)
        {
            return;
        }

        lastReported = progress;
        Dispatch(() =>
        {
            DownloadProgress = progress;
            DownloadProgressChangedTo?.Invoke(progress);
        });
    }

    /// <summary>
    /// Claims the outcome for the move of the finished file, so that a cancel and the move exclude
    /// each other: either the cancel came first and nothing is moved, or the move goes ahead and
    /// the late cancel changes nothing.
    /// </summary>
    private bool ClaimForMove()
    {
        claimedForMove = Interlocked.CompareExchange(ref claimed, 1, 0) == 0;
        return claimedForMove;
    }

    private void Finish(int status, string error, bool alreadyClaimed = false)
    {
        if (!alreadyClaimed && Interlocked.Exchange(ref claimed, 1) != 0)
        {
            return;
        }

        StatusCode = status;
        Error = error;
        if (status == FileDownloaderStatusCode.Success)
        {
            DownloadProgress = 1f;
        }

        // Published last, so whoever sees Completed also sees the outcome.
        Volatile.Write(ref finished, 1);
        if (status != FileDownloaderStatusCode.Success)
        {
            Log.WarningFormat("Download of '{0}' failed ({1}): {2}", FileUrl, status, error);
        }

        Dispatch(() =>
        {
            try
            {
                if (status == FileDownloaderStatusCode.Success)
                {
                    Succeded?.Invoke(this);
                }
                else
                {
                    Failed?.Invoke(this);
                }
            }
            finally
            {
                Executed?.Invoke(this);
            }
        });
    }

    private void Dispatch(Action action)
    {
        if (DispatchEventsInMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(action);
        }
        else
        {
            action();
        }
    }
}
