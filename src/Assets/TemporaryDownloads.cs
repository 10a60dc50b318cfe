using Orvella.Utility;

namespace Orvella.Assets;

/// <summary>
/// The temporary downloads in flight, one per cache path. A second request for an address that is
/// already downloading joins that download instead of racing it for the same file; each joined
/// caller gets a handle whose cancel leaves the download running for the others. A request for a
/// newer version than the one in flight waits for it to end and then asks again.
/// </summary>
internal sealed class TemporaryDownloads
{
    private readonly Dictionary<string, Shared> inFlight = new(StringComparer.Ordinal);

    public int Count => inFlight.Count;

    public bool IsDownloading(string basePath) => inFlight.ContainsKey(basePath);

    /// <summary>
    /// Joins or starts the download of <paramref name="url"/> into <paramref name="basePath"/>.
    /// Returns the caller's handle, or null when the request must wait for an older version's
    /// download to end (then <paramref name="retry"/> runs once it has).
    /// </summary>
    public IAssetFileDownloadRequest? Start(
        string url,
        string basePath,
        uint version,
        int timeout,
        Action<float>? progress,
        Action<IAssetFileDownloadRequest>? succeeded,
        Action<IAssetFileDownloadRequest>? failed,
        Action retry)
    {
        if (inFlight.TryGetValue(basePath, out var shared))
        {
            if (shared.Version < version)
            {
                shared.Afterwards.Add(retry);
                return null;
            }

            return shared.Join(progress, succeeded, failed);
        }

        var download = new AssetFileDownloadRequest(url, basePath, version, timeout);
        shared = new Shared(this, basePath, download);
        inFlight[basePath] = shared;
        var handle = shared.Join(progress, succeeded, failed);
        download.StartDownload(shared.OnProgress, shared.OnEnded, shared.OnEnded);
        return handle;
    }

    public void CancelAll()
    {
        foreach (var shared in inFlight.Values.ToArray())
        {
            shared.Download.CancelDownload();
        }
    }

    private sealed class Shared(TemporaryDownloads owner, string basePath, AssetFileDownloadRequest download)
    {
        private readonly List<Handle> handles = [];

        public AssetFileDownloadRequest Download { get; } = download;

        public uint Version => Download.Version;

        public List<Action> Afterwards { get; } = [];

        public Handle Join(Action<float>? progress, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
        {
            var handle = new Handle(this, progress, succeeded, failed);
            handles.Add(handle);
            return handle;
        }

        public void OnProgress(float value)
        {
            foreach (var handle in handles.ToArray())
            {
                Call(handle.Progress, value);
            }
        }

        public void OnEnded(IAssetFileDownloadRequest ended)
        {
            Forget();
            foreach (var handle in handles.ToArray())
            {
                Call(ended.IsSuccessful ? handle.Succeeded : handle.Failed, ended);
            }

            handles.Clear();
            foreach (var retry in Afterwards)
            {
                retry();
            }
        }

        /// <summary>One caller leaves; the download stops only when nobody is left waiting for it.</summary>
        public void Leave(Handle handle)
        {
            if (!handles.Remove(handle))
            {
                return;
            }

            // Told later, on the main thread, as the downloader itself reports a cancel.
            ThreadUtility.ExecuteOnMainThread(() => Call(handle.Failed, handle));
            if (handles.Count == 0)
            {
                // A new request for the address starts afresh rather than joining a cancelled download.
                Forget();
                Download.CancelDownload();
            }
        }

        private void Forget()
        {
            if (owner.inFlight.TryGetValue(basePath, out var current) && ReferenceEquals(current, this))
            {
                owner.inFlight.Remove(basePath);
            }
        }

        private static void Call<T>(Action<T>? callback, T value)
        {
            try
            {
                callback?.Invoke(value);
            }
            catch (Exception e)
            {
                Log.ErrorFormat("A temporary download callback failed: {0}", e);
            }
        }
    }

    /// <summary>A joined caller's view of the shared download.</summary>
    private sealed class Handle(Shared shared, Action<float>? progress, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
        : IAssetFileDownloadRequest
    {
        private bool cancelled;

        public Action<float>? Progress { get; } = progress;

        public Action<IAssetFileDownloadRequest>? Succeeded { get; } = succeeded;

        public Action<IAssetFileDownloadRequest>? Failed { get; } = failed;

        public bool IsDone => cancelled || shared.Download.IsDone;

        public bool IsSuccessful => !cancelled && shared.Download.IsSuccessful;

        public int StatusCode => cancelled ? AssetsRequestStatusCode.WebRequestCanceled : shared.Download.StatusCode;

        public string Error => cancelled ? "Download cancelled." : shared.Download.Error;

        public string DestinationPath => shared.Download.DestinationPath;

        public string RelativeSavePath => shared.Download.RelativeSavePath;

        public string FileUrl => shared.Download.FileUrl;

        public uint Version => shared.Download.Version;

        public void StartDownload(Action<float>? downloadProgressChangedTo, Action<IAssetFileDownloadRequest>? downloadSucceeded, Action<IAssetFileDownloadRequest>? downloadFailed) =>
            Log.Error("The download process has already been started");

        public void StartDownload() => Log.Error("The download process has already been started");

        public void CancelDownload()
        {
            if (cancelled || shared.Download.IsDone)
            {
                return;
            }

            cancelled = true;
            shared.Leave(this);
        }
    }
}
