using Orvella.Utility;

namespace Orvella.Assets;

/// <summary>
/// Downloads one address into the cache through the framework's file downloader (events on the
/// main thread, an existing file replaced only once the new one is whole). On success it writes
/// the meta file and, for temporary files, gives the file the extension of its content type.
/// It can be started once.
/// </summary>
public sealed class AssetFileDownloadRequest : IAssetFileDownloadRequest
{
    private readonly FileDownloadRequest? fileDownloadRequest;
    private readonly bool applyMediaExtension;
    private string relativeSavePath;
    private bool downloadStarted;
    private bool cancelled;
    private string? ownError;
    private Action<IAssetFileDownloadRequest>? successCallback;
    private Action<IAssetFileDownloadRequest>? failureCallback;

    /// <param name="timeout">Milliseconds for the whole download.</param>
    public AssetFileDownloadRequest(string url, string relativeSavePath, uint version, int timeout)
        : this(url, relativeSavePath, version, timeout, applyMediaExtension: true)
    {
    }

    /// <param name="applyMediaExtension">
    /// False for configured resources: they are looked up under their variant path, which carries
    /// no extension, so the file must stay where it was asked to go whatever its content type.
    /// </param>
    public AssetFileDownloadRequest(string url, string relativeSavePath, uint version, int timeout, bool applyMediaExtension)
    {
        this.relativeSavePath = relativeSavePath;
        this.applyMediaExtension = applyMediaExtension;
        FileUrl = url;
        Version = version;
        fileDownloadRequest = new FileDownloadRequest(url, relativeSavePath, Cache.CacheTargetDirectory, timeout)
        {
            DispatchEventsInMainThread = true,
            OverwriteIfExists = true,
        };
    }

    private AssetFileDownloadRequest(string url, string relativeSavePath, uint version)
    {
        this.relativeSavePath = relativeSavePath;
        FileUrl = url;
        Version = version;
    }

    public bool IsDone { get; private set; }

    public bool IsSuccessful { get; private set; }

    public int StatusCode { get; private set; }

    public string Error => ownError ?? fileDownloadRequest?.Error ?? string.Empty;

    public string DestinationPath => FileUtility.GetGlobalPathToFile(relativeSavePath, Cache.CacheTargetDirectory) ?? relativeSavePath;

    public string RelativeSavePath => relativeSavePath;

    public string FileUrl { get; }

    public uint Version { get; }

    /// <summary>The framework download underneath (null for a request that was finished without one).</summary>
    public FileDownloadRequest? FileDownload => fileDownloadRequest;

    /// <summary>A request that never downloads: it is done already, for callers told about a copy that needs no download (or cannot have one now).</summary>
    public static AssetFileDownloadRequest CreateFinished(string url, string relativeSavePath, uint version, bool success, int statusCode, string error = "")
    {
        var request = new AssetFileDownloadRequest(url, relativeSavePath, version);
        request.ownError = error;
        request.IsSuccessful = success;
        request.StatusCode = statusCode;
        request.IsDone = true;
        return request;
    }

    public void StartDownload() => StartDownload(null, null, null);

    public void StartDownload(Action<float>? downloadProgressChangedTo, Action<IAssetFileDownloadRequest>? downloadSucceeded, Action<IAssetFileDownloadRequest>? downloadFailed)
    {
        if (IsDone)
        {
            Log.Error("The download process has already been finalized.");
            return;
        }

        if (downloadStarted || fileDownloadRequest is null)
        {
            Log.Error("The download process has already been started");
            return;
        }

        downloadStarted = true;
        if (downloadProgressChangedTo is not null)
        {
            fileDownloadRequest.DownloadProgressChangedTo += downloadProgressChangedTo;
        }

        successCallback = downloadSucceeded;
        failureCallback = downloadFailed;
        fileDownloadRequest.Succeded += OnDownloadSucceeded;
        fileDownloadRequest.Failed += OnDownloadFailed;
        fileDownloadRequest.StartDownload();
    }

    public void CancelDownload()
    {
        cancelled = true;
        fileDownloadRequest?.CancelDownload();
    }

    /// <summary>Marks the request done; its status is the file downloader's, translated.</summary>
    public void Finalize(bool success)
    {
        IsSuccessful = success;
        IsDone = true;
        StatusCode = AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(fileDownloadRequest?.StatusCode ?? FileDownloaderStatusCode.Success);
        if (!success && StatusCode == AssetsRequestStatusCode.Success)
        {
            // The download went through but the cache refused it (meta file, move).
            StatusCode = AssetsRequestStatusCode.ResourceSaveFailed;
        }
    }

    private void OnDownloadSucceeded(FileDownloadRequest download)
    {
        if (cancelled)
        {
            // Cancelled once the file was in place (the service stopped, or the caller gave up,
            // while the answer waited for the main thread): nobody wants it now, and the cache
            // may be another run's by then, so it gets no meta file and goes.
            ownError = "Download cancelled.";
            Cache.DeleteFile(relativeSavePath, true);
            Finalize(false);
            StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
            Invoke(failureCallback);
            return;
        }

        try
        {
            var mimeType = download.GetResponseHeader("Content-Type") ?? string.Empty;
            var extension = applyMediaExtension ? AssetsUtility.GetExtensionForMimeType(mimeType) : string.Empty;
            Cache.CreateFileMeta(relativeSavePath, Version, mimeType, extension);
            if (extension.Length > 0)
            {
                var withExtension = relativeSavePath + extension;
                if (!FileUtility.MoveFile(relativeSavePath, withExtension, Cache.CacheTargetDirectory, overwrite: true))
                {
                    throw new InvalidOperationException($"The downloaded file could not be moved to \"{withExtension}\".");
                }

                relativeSavePath = withExtension;
            }
        }
        catch (InvalidOperationException e)
        {
            Log.ErrorFormat("Could not create meta file for asset '{0}' in version '{1}'. The file might be corrupted.", relativeSavePath, Version);
            ownError = e.Message;
            Cache.DeleteFile(relativeSavePath, true);
            Finalize(false);
            Invoke(failureCallback);
            return;
        }

        Finalize(true);
        Invoke(successCallback);
    }

    private void OnDownloadFailed(FileDownloadRequest download)
    {
        // The downloader writes into a temporary file and moves it into place only when whole, so
        // nothing partial is ever at the destination. A file that is there is a complete earlier
        // copy (a failed update must not cost the player the copy they have) or another
        // download's; only a meta file left without its file and empty folders are removed.
        var described = relativeSavePath + (Cache.LoadFileMeta(relativeSavePath + Cache.MetaExtension)?.fileExtension ?? string.Empty);
        if (!FileUtility.FileExists(described, Cache.CacheTargetDirectory))
        {
            Cache.DeleteFile(relativeSavePath, true);
        }

        Finalize(false);
        Invoke(failureCallback);
    }

    private void Invoke(Action<IAssetFileDownloadRequest>? callback)
    {
        try
        {
            callback?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("An asset download callback for '{0}' failed: {1}", FileUrl, e);
        }
    }
}
