namespace Orvella.Assets;

/// <summary>
/// The state of one load: <see cref="AssetRequestState.Idle"/>, then downloading and/or loading,
/// then idle again with <see cref="IsDone"/> set, successful or not. Every failure carries an
/// error text and a status code and is logged by <see cref="Finish"/>.
/// </summary>
public class AssetRequest : IAssetRequest
{
    public IAssetFileDownloadRequest? FileDownloadRequest { get; set; }

    public AssetRequestState State { get; set; }

    public bool IsDone { get; set; }

    public bool IsSuccessful { get; set; }

    public string Error { get; set; } = string.Empty;

    public int StatusCode { get; set; }

    public virtual float Progress { get; set; }

    public virtual void Finish(bool success)
    {
        if (success)
        {
            IsSuccessful = true;
            Log.Info("Asset request has been completed.");
        }
        else
        {
            IsSuccessful = false;
            if (string.IsNullOrEmpty(Error))
            {
                Error = "Unknown texture request error.";
                StatusCode = AssetsRequestStatusCode.UnknownError;
                Log.Error("Asset request finished with an unknown error.");
            }
            else
            {
                Log.ErrorFormat("Asset request finished with an error: \"{0}\".", Error);
            }
        }

        Progress = 1f;
        State = AssetRequestState.Idle;
        IsDone = true;
    }

    /// <summary>Stops a download in progress; the request ends at once with status 499.</summary>
    public virtual void CancelDownload()
    {
        if (State != AssetRequestState.Downloading)
        {
            Log.Warning("Cannot cancel request which is currently not downloading file.");
            return;
        }

        // Done before the download is told: a downloader that reports the cancel at once must
        // find the request finished already, or the request would finish twice.
        IsSuccessful = false;
        Error = "Client closed the request.";
        StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
        State = AssetRequestState.Idle;
        IsDone = true;
        FileDownloadRequest?.CancelDownload();
        Progress = 1f;
    }

    /// <summary>Calls each handler on its own, so one failing subscriber does not silence the rest.</summary>
    protected static void Raise<T>(Action<T>? handlers, T request)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(request);
            }
            catch (Exception e)
            {
                Log.ErrorFormat("An asset request handler failed: {0}", e);
            }
        }
    }
}
