/*
 * Offers two parallel sets of calls: configured resources, addressed by identifier and variant
 * with versions taken from their configuration, and temporary resources, addressed by URL with the
 * version supplied by the caller. In either set a caller can check for a current copy, download
 * it, read its cached path, delete it or load it. Downloads report through callbacks, while loads
 * also return a request that can be watched or cancelled.
 */
using Orvella.Assets.Config;

namespace Orvella.Assets;

/// <summary>
/// Configured resources (by identifier and variant) and temporary resources (by address):
/// resolved to the shipped copy, the cache or the server by version, downloaded, cached and
/// loaded. Main thread only; results arrive through request objects and callbacks.
/// </summary>
public interface IAssetsService : ICoreService
{
    /// <summary>
    /// AssetsResource.GetVariant matches names by exact, case-sensitive equality, so a default
    /// added as "hd" does not name a variant called "HD".
    /// </summary>
    void AddDefaultVariant(string variantIdentifier);

    List<string> GetDefaultVariants();

    /// <summary>The variant a call without a variant name uses, or the named one; argument errors as for loading.</summary>
    AssetsResourceVariant GetResourceVariant(string resourceIdentifier, string? variantIdentifier = null);

    /// <summary>The address a variant downloads from; null when no server is configured for it.</summary>
    string? GetResourceUrl(string resourceIdentifier, string? variantIdentifier = null);

    bool IsDownloadingResource(string resourceIdentifier);

    bool IsDownloadingResource(string resourceIdentifier, string variantIdentifier);

    /// <summary>
    /// Null when nothing is downloading; a variant holds its own DownloadRequest, so progress is
    /// tracked per variant, not per resource.
    /// </summary>
    IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier);

    IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier, string variantIdentifier);

    void CancelDownload(string resourceIdentifier);

    void CancelDownload(string resourceIdentifier, string variantIdentifier);

    /// <summary>
    /// A configured variant's requiredVersion is a minimum: with 3, a local copy of version 4 will
    /// do and one of version 2 will not.
    /// </summary>
    bool IsResourceUpToDate(string resourceIdentifier);

    bool IsResourceUpToDate(string resourceIdentifier, string variantIdentifier);

    void DeleteCachedResource(string resourceIdentifier);

    void DeleteCachedResource(string resourceIdentifier, string variantIdentifier);

    void DownloadResource(string resourceIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    void DownloadResource(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    string? GetCachedResourcePath(string resourceIdentifier);

    string? GetCachedResourcePath(string resourceIdentifier, string variantIdentifier);

    /// <summary>
    /// The end callback comes before the progress one, the reverse of the download methods; both
    /// have the same type, so swapping them still compiles.
    /// </summary>
    ITextureRequest LoadTexture(string resourceIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);

    ITextureRequest LoadTexture(string resourceIdentifier, string variantIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);

    bool IsBundleUpToDate(string resourceIdentifier);

    bool IsBundleUpToDate(string resourceIdentifier, string variantIdentifier);

    void DeleteCachedBundle(string resourceIdentifier);

    void DeleteCachedBundle(string resourceIdentifier, string variantIdentifier);

    void DownloadBundle(string resourceIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    void DownloadBundle(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    IBundleRequest LoadBundle(string resourceIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);

    IBundleRequest LoadBundle(string resourceIdentifier, string variantIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);

    /// <summary>
    /// A cached copy can complete inside this call, so succeeded may run before it returns and the
    /// caller's own state must be ready first. Both handlers must accept a null request.
    /// </summary>
    void DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest?>? succeeded, Action<IAssetFileDownloadRequest?>? failed);

    bool IsTemporaryResourceUpToDate(string url, uint resourceVersion);

    void DeleteTemporaryResource(string url);

    /// <summary>
    /// Takes no version, so a path alone does not show that the copy is recent enough;
    /// IsTemporaryResourceUpToDate answers that.
    /// </summary>
    string? GetCachedTemporaryResourcePath(string url);

    ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);

    IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);
}
