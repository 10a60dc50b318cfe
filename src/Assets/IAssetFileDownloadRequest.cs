namespace Orvella.Assets;

/// <summary>One file downloaded into the cache, with its meta file written on success.</summary>
public interface IAssetFileDownloadRequest
{
    bool IsDone { get; }

    bool IsSuccessful { get; }

    /// <summary>A code of <see cref="AssetsRequestStatusCode"/>.</summary>
    int StatusCode { get; }

    string Error { get; }

    /// <summary>Full path of the saved file (its media extension included once it has one).</summary>
    string DestinationPath { get; }

    /// <summary>Cache-relative path of the saved file.</summary>
    string RelativeSavePath { get; }

    string FileUrl { get; }

    /// <summary>The version recorded in the meta file.</summary>
    uint Version { get; }

    void StartDownload(Action<float>? downloadProgressChangedTo, Action<IAssetFileDownloadRequest>? downloadSucceeded, Action<IAssetFileDownloadRequest>? downloadFailed);

    void StartDownload();

    void CancelDownload();
}
