using Orvella.Assets;
using Orvella.PriorityQueue;

namespace Orvella.CrossPromo;

/// <summary>
/// Fetches the waterfall elements' files ahead of display through the assets service's temporary
/// downloads, which also keep them in the on-device cache between runs. Each address is downloaded
/// once however many elements use it, at most <see cref="MaximumActiveDownloads"/> at a time, most
/// urgent first (smaller priority; equal ones in queuing order). A finished file's path is written
/// into every element waiting for it. The lock is re-entrant: a cached file completes inside
/// <see cref="QueueAssetDownload"/>, and its success handler takes the lock again.
/// </summary>
public sealed class AssetsDownloadManager
{
    private readonly object requestLock = new();
    private readonly Dictionary<string, AssetRequest> requests = new(StringComparer.Ordinal);
    private readonly SimplePriorityQueue<AssetRequest> queue = new();
    private readonly Action<string, Action<IAssetFileDownloadRequest?>, Action<IAssetFileDownloadRequest?>> startDownload;
    private readonly Action<IAssetFileDownloadRequest?> succeeded;
    private readonly Action<IAssetFileDownloadRequest?> failed;
    private int activeDownloads;
    private int generation;
    private int maximumActiveDownloads = CrossPromoConfigNode.DefaultMaximumConcurrentDownloads;

    public AssetsDownloadManager()
        : this(DownloadThroughAssetsService)
    {
    }

    /// <summary>A manager whose downloads are started by <paramref name="startDownload"/> (address, success and failure handlers).</summary>
    internal AssetsDownloadManager(Action<string, Action<IAssetFileDownloadRequest?>, Action<IAssetFileDownloadRequest?>> startDownload)
    {
        this.startDownload = startDownload ?? throw new ArgumentNullException(nameof(startDownload));
        succeeded = OnContentAssetDownloadSucceeded;
        failed = OnContentAssetDownloadFailed;
    }

    /// <summary>Most downloads running at once; a value below 1 would stop every download, so it is read as 1.</summary>
    public int MaximumActiveDownloads
    {
        get => Volatile.Read(ref maximumActiveDownloads);
        set
        {
            if (value < 1)
            {
                Log.WarningFormat("[CP] At most {0} creative downloads at a time cannot download anything; 1 is used.", value);
                value = 1;
            }

            Volatile.Write(ref maximumActiveDownloads, value);
            ProcessNextQueueElement();
        }
    }

    /// <summary>Downloads started and not yet finished.</summary>
    public int ActiveDownloads => Volatile.Read(ref activeDownloads);

    /// <summary>Requests still waiting for a free download slot.</summary>
    public int QueuedDownloads => queue.Count;

    /// <summary>Asks for the file at <paramref name="remoteUrl"/> on behalf of <paramref name="element"/>; a smaller <paramref name="priority"/> is more urgent.</summary>
    public void QueueAssetDownload(string remoteUrl, bool isContent, WaterfallElement element, int priority)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (string.IsNullOrEmpty(remoteUrl))
        {
            return;
        }

        lock (requestLock)
        {
            if (requests.TryGetValue(remoteUrl, out var request))
            {
                request.elements.Add(element);
                if (request.localUrl.Length > 0)
                {
                    Deliver(element, request.localUrl, isContent);
                }
                else if (!request.isBeingDownloaded && queue.TryGetPriority(request, out float current))
                {
                    queue.UpdatePriority(request, Math.Min(current / 2f, priority / 2f));
                }
            }
            else
            {
                request = new AssetRequest(remoteUrl, isContent, element);
                requests[remoteUrl] = request;
                queue.Enqueue(request, priority);
            }

            ProcessNextQueueElement();
        }
    }

    /// <summary>The request for an address, for diagnostics; null when it was never queued.</summary>
    public AssetRequest? FindRequest(string remoteUrl)
    {
        lock (requestLock)
        {
            return requests.GetValueOrDefault(remoteUrl);
        }
    }

    /// <summary>The priority of an address still waiting to start; false when it is not waiting.</summary>
    public bool TryGetQueuedPriority(string remoteUrl, out float priority)
    {
        lock (requestLock)
        {
            priority = 0f;
            return requests.TryGetValue(remoteUrl, out var request) && queue.TryGetPriority(request, out priority);
        }
    }

    /// <summary>
    /// The service has stopped: what waits is dropped, and the downloads still running finish
    /// unheard. Their late answers start nothing (there may be no assets service by then, or the
    /// next run's) and report nothing; a later queuing starts afresh.
    /// </summary>
    public void Stop()
    {
        lock (requestLock)
        {
            generation++;
            queue.Clear();
            requests.Clear();
            Volatile.Write(ref activeDownloads, 0);
        }
    }

    /// <summary>Starts one download when a slot is free and something waits.</summary>
    internal void ProcessNextQueueElement()
    {
        AssetRequest? next;
        int startedIn;
        lock (requestLock)
        {
            if (Volatile.Read(ref activeDownloads) >= MaximumActiveDownloads || !queue.TryDequeue(out next))
            {
                return;
            }

            Interlocked.Increment(ref activeDownloads);
            next.isBeingDownloaded = true;
            startedIn = generation;
        }

        // A cached copy completes at once, inside this call.
        startDownload(
            next.remoteUrl,
            request =>
            {
                if (Volatile.Read(ref generation) == startedIn)
                {
                    succeeded(request);
                }
            },
            request =>
            {
                if (Volatile.Read(ref generation) == startedIn)
                {
                    failed(request);
                }
            });
    }

    private static void DownloadThroughAssetsService(string url, Action<IAssetFileDownloadRequest?> succeeded, Action<IAssetFileDownloadRequest?> failed)
    {
        if (Core.GetService<IAssetsService>() is not { } service)
        {
            Log.ErrorFormat("[CP] Could not download asset {0}: the assets service is not running.", url);
            failed(null);
            return;
        }

        service.DownloadTemporaryResource(url, 1, null, succeeded, failed);
    }

    internal void OnContentAssetDownloadSucceeded(IAssetFileDownloadRequest? request)
    {
        if (request is null)
        {
            Log.Error("[CP] A creative download reported success without a request.");
            Interlocked.Decrement(ref activeDownloads);
            ProcessNextQueueElement();
            return;
        }

        Log.InfoFormat("[CP] Received asset {0} {1}", request.FileUrl, request.DestinationPath);
        lock (requestLock)
        {
            if (requests.TryGetValue(request.FileUrl, out var found))
            {
                found.localUrl = request.DestinationPath;
                foreach (var element in found.elements)
                {
                    Deliver(element, found.localUrl, found.isContent);
                }
            }
            else
            {
                Log.WarningFormat("[CP] Could not find matching request for url {0}", request.FileUrl);
            }
        }

        Interlocked.Decrement(ref activeDownloads);
        ProcessNextQueueElement();
    }

    internal void OnContentAssetDownloadFailed(IAssetFileDownloadRequest? request)
    {
        Interlocked.Decrement(ref activeDownloads);
        Log.ErrorFormat("[CP] Could not download asset {0}", request?.FileUrl ?? "(no address)");
        ProcessNextQueueElement();
    }

    private static void Deliver(WaterfallElement element, string path, bool isContent)
    {
        if (isContent)
        {
            element.localContentAssetUrl = path;
        }
        else
        {
            element.localHostAssetUrl = path;
        }
    }
}
