namespace Orvella.Assets;

/// <summary>A caller's handle on a load: where it stands, how far it got, and how it ended.</summary>
public interface IAssetRequest
{
    /// <summary>The download in progress, if the request had to download.</summary>
    IAssetFileDownloadRequest? FileDownloadRequest { get; }

    AssetRequestState State { get; }

    bool IsDone { get; }

    bool IsSuccessful { get; }

    string Error { get; }

    /// <summary>A code of <see cref="AssetsRequestStatusCode"/>.</summary>
    int StatusCode { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }

    void Finish(bool success);

    void CancelDownload();
}
