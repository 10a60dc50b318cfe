namespace Orvella.CrossPromo;

/// <summary>
/// One placement's rotation of promoted apps, in the order the source delivered them. The head of
/// the rotation moves on only when an ad of the placement has been shown (<see cref="AdvanceQueue"/>).
/// Entries that are not ready yet (a file still downloading) are set aside and offered first once
/// they are ready; entries the filter refuses are skipped every time and never set aside.
/// </summary>
public sealed class Waterfall
{
    public readonly string placementId;
    public readonly List<WaterfallElement> queue = [];
    public int queueProgress;
    public readonly List<int> notReadyElements = [];
    private readonly Lock waterfallLock = new();
    private readonly CrossPromoService service;

    public Waterfall(string placementId, CrossPromoService service)
    {
        this.placementId = placementId;
        this.service = service;
    }

    /// <summary>The element to show next, or null when none is ready. Moves the rotation past unready elements.</summary>
    public WaterfallElement? GetNextWaterfallElement(bool requireHostContent, bool requireAssetContent)
    {
        lock (waterfallLock)
        {
            int count = queue.Count;
            if (queueProgress >= count)
            {
                queueProgress = 0;
            }

            for (int i = 0; i < notReadyElements.Count; i++)
            {
                int index = notReadyElements[i];
                if (IsAdReadyAtIndex(index, addToNotReady: false, requireHostContent, requireAssetContent))
                {
                    notReadyElements.RemoveAt(i);
                    return queue[index];
                }
            }

            for (int step = 0; step < count; step++)
            {
                if (notReadyElements.Contains(queueProgress))
                {
                    queueProgress = (queueProgress + 1) % count;
                    continue;
                }

                if (IsAdReadyAtIndex(queueProgress, addToNotReady: true, requireHostContent, requireAssetContent))
                {
                    return queue[queueProgress];
                }

                queueProgress = (queueProgress + 1) % count;
            }

            return null;
        }
    }

    /// <summary>Whether the selection yields an element, with the same side effects.</summary>
    public bool IsNextAdAvailable(bool requireHostContent, bool requireAssetContent) =>
        GetNextWaterfallElement(requireHostContent, requireAssetContent) is not null;

    /// <summary>Moves past the current element; the selection wraps.</summary>
    public void AdvanceQueue() => Interlocked.Increment(ref queueProgress);

    /// <summary>Queues every element's files, the head of the rotation most urgently.</summary>
    public void StartDownloadingAssets()
    {
        Log.InfoFormat("[CP] Starting assets prewarm for placement {0}", placementId);
        lock (waterfallLock)
        {
            var downloads = service.AssetsDownloadManager;
            for (int i = 0; i < queue.Count; i++)
            {
                var element = queue[i];
                if (!string.IsNullOrEmpty(element.remoteContentAssetUrl))
                {
                    downloads.QueueAssetDownload(element.remoteContentAssetUrl, isContent: true, element, i);
                }

                if (!string.IsNullOrEmpty(element.remoteHostAssetUrl))
                {
                    downloads.QueueAssetDownload(element.remoteHostAssetUrl, isContent: false, element, i);
                }
            }
        }
    }

    private bool IsAdReadyAtIndex(int index, bool addToNotReady, bool requireHostContent, bool requireAssetContent)
    {
        var element = queue[index];
        if ((requireHostContent && string.IsNullOrEmpty(element.remoteHostAssetUrl))
            || (requireAssetContent && string.IsNullOrEmpty(element.remoteContentAssetUrl)))
        {
            return false;
        }

        var args = new AdFilterArgs(element.internalIdentifier, element.internalIdentifier, null, null, element.name);
        if (!service.CanShowAd(args))
        {
            return false;
        }

        if (requireHostContent && string.IsNullOrEmpty(element.localHostAssetUrl))
        {
            if (addToNotReady)
            {
                notReadyElements.Add(index);
            }

            return false;
        }

        if (!requireAssetContent)
        {
            return true;
        }

        if (string.IsNullOrEmpty(element.localContentAssetUrl))
        {
            if (addToNotReady)
            {
                notReadyElements.Add(index);
            }

            return false;
        }

        return true;
    }
}
