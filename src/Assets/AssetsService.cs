/*
 * Serves configured resources by identifier and temporary files by url, the two kinds being cached
 * and cleaned separately. Calls that name a resource turn the name into a Resolved record through
 * Resolve, except GetResourceVariant, and then check, download, load or delete through that
 * record. A configured download holds its variant's DownloadRequest until it ends or is cancelled,
 * which is how a second one is refused; temporary downloads are handed to TemporaryDownloads
 * instead. Initialize must run first, since it sets the configuration that the other methods read
 * through Node, and Deinitialize cancels running work before dropping it.
 */
using BeadBench.Engine;
using Orvella.Assets.Config;
using Orvella.Utility;

namespace Orvella.Assets;

/// <summary>
/// The remote-assets service. For every request it picks the shipped copy (streaming assets), the
/// cached copy or the server, by version; downloads into the cache and loads bundles and
/// textures through request objects. At start it removes cached resources that are no longer
/// configured and temporary files unused for longer than the retention. Main thread only.
/// </summary>
public class AssetsService : CoreService, IAssetsService, AssetsModule
{
    /// <summary>
    /// Set by Initialize and null again after Deinitialize; code here reads it through Node so that
    /// it never meets the null.
    /// </summary>
    internal AssetsConfigNode? configNode;
    /// <summary>
    /// Only membership counts: GetCurrentVariant follows the order of the resource's variants, so
    /// neither the order nor duplicates in this list change the choice.
    /// </summary>
    internal List<string> defaultVariants = [];

    private readonly TemporaryDownloads temporaryDownloads = new();

    /// <summary>The clock that judges how long temporary files have gone unused.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>
    /// Creates an empty configuration on first use when none is set, and keeps it. A call made
    /// before Initialize or after Deinitialize therefore finds no configured resources instead of
    /// failing on null.
    /// </summary>
    private AssetsConfigNode Node => configNode ??= new AssetsConfigNode();

    public override void Initialize()
    {
        // A missing node is not an error: the service starts with an empty configuration, and
        // temporary files still work by url.
        var node = Core.Config.GetDeserializedPropertyTree<AssetsConfigNode>(AssetsConfigNode.ConfigKey);
        if (node is null)
        {
            Log.InfoFormat("No \"{0}\" configuration node; no assets resources are configured.", AssetsConfigNode.ConfigKey);
            node = new AssetsConfigNode();
        }

        Initialize(node);
    }

    /// <summary>Starts with the given configuration instead of the store's (hosts that build it in code, tests).</summary>
    public void Initialize(AssetsConfigNode node)
    {
        // Validation comes before anything reads the node. Starting also replaces the list of
        // default variants, so variants added with AddDefaultVariant before this call are lost and
        // must be added afterwards.
        configNode = AssetsConfigValidator.Validate(node);
        defaultVariants = [];

        // Bundle loads run as timed sequences on the framework's host, and downloads report
        // through the main-thread queue it empties; neither happens without it.
        _ = EngineHostService.Instance;
        // Needs configNode to be set already, because the configured resources decide which cached
        // files stay. With an empty configuration, each file listed under the resources path is
        // removed.
        CleanCache();
        IsInitialized = true;
    }

    /// <summary>
    /// Cancels configured downloads, then temporary ones, then bundle loads. The configuration is
    /// dropped last because each cancel looks its resource up through Node, which would otherwise
    /// hand out a new, empty configuration.
    /// </summary>
    public override void Deinitialize()
    {
        // Clearing the list first is harmless to the loop below: resources with variants are
        // cancelled by explicit variant identifier, and the others use their defaultVariant, so
        // neither consults this list.
        defaultVariants.Clear();
        foreach (var resource in Node.resources)
        {
            if (resource.HasVariants)
            {
                foreach (var variant in resource.variants.Where(v => v.IsDownloading))
                {
                    CancelDownload(resource.identifier, variant.identifier);
                }
            }
            else if (resource.defaultVariant.IsDownloading)
            {
                CancelDownload(resource.identifier);
            }
        }

        temporaryDownloads.CancelAll();
        AssetsResourcesLoader.StopLoading();
        configNode = null;
        IsInitialized = false;
    }

    /// <summary>
    /// Takes effect from the next lookup without a variant identifier; downloads and loads already
    /// started keep the variant they resolved.
    /// </summary>
    public void AddDefaultVariant(string variantIdentifier) => defaultVariants.Add(variantIdentifier);

    /// <summary>
    /// Hands out the live list, not a copy, so a caller's changes alter which variants are picked.
    /// Initialize replaces the list, after which a reference taken earlier no longer has any
    /// effect.
    /// </summary>
    public List<string> GetDefaultVariants() => defaultVariants;

    /// <summary>
    /// Looks the names up directly rather than through Resolve, so an ArgumentException for a
    /// missing default variant reaches the caller instead of becoming null.
    /// </summary>
    public AssetsResourceVariant GetResourceVariant(string resourceIdentifier, string? variantIdentifier = null)
    {
        var resource = Node.FindResource(resourceIdentifier);
        return variantIdentifier is null ? GetCurrentVariant(resource) : resource.GetVariant(variantIdentifier);
    }

    /// <summary>
    /// Null means either that the name did not resolve or that no server url is set. The empty url
    /// is tested before CombineUri, so a missing server is a quiet null here, whereas RemoteUrl
    /// reports it.
    /// </summary>
    public string? GetResourceUrl(string resourceIdentifier, string? variantIdentifier = null)
    {
        if (Resolve(resourceIdentifier, variantIdentifier) is not { } r)
        {
            return null;
        }

        var server = GetServerConfig(r.Variant).url;
        return string.IsNullOrEmpty(server) ? null : AssetsUtility.CombineUri(server, r.Variant.serverRelativePath);
    }

    /// <summary>
    /// A name that does not resolve gives false, the same answer as an idle variant.
    /// </summary>
    public bool IsDownloadingResource(string resourceIdentifier) => Resolve(resourceIdentifier, null) is { } r && r.Variant.IsDownloading;

    public bool IsDownloadingResource(string resourceIdentifier, string variantIdentifier) =>
        Resolve(resourceIdentifier, variantIdentifier) is { } r && r.Variant.IsDownloading;

    public IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier) => Resolve(resourceIdentifier, null)?.Variant.DownloadRequest;

    public IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier, string variantIdentifier) =>
        Resolve(resourceIdentifier, variantIdentifier)?.Variant.DownloadRequest;

    public void CancelDownload(string resourceIdentifier) => Cancel(resourceIdentifier, null);

    public void CancelDownload(string resourceIdentifier, string variantIdentifier) => Cancel(resourceIdentifier, variantIdentifier);

    /// <summary>
    /// True when either the shipped or the cached copy is new enough, so it can stay true after
    /// DeleteCachedResource if a shipped copy satisfies the required version.
    /// </summary>
    public bool IsResourceUpToDate(string resourceIdentifier) => Resolve(resourceIdentifier, null) is { } r && IsUpToDate(r);

    public bool IsResourceUpToDate(string resourceIdentifier, string variantIdentifier) =>
        Resolve(resourceIdentifier, variantIdentifier) is { } r && IsUpToDate(r);

    public void DeleteCachedResource(string resourceIdentifier) => DeleteCached(Resolve(resourceIdentifier, null));

    public void DeleteCachedResource(string resourceIdentifier, string variantIdentifier) => DeleteCached(Resolve(resourceIdentifier, variantIdentifier));

    public void DownloadResource(string resourceIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null) =>
        Download(Resolve(resourceIdentifier, null), progressChangedTo, succeeded, failed);

    public void DownloadResource(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null) =>
        Download(Resolve(resourceIdentifier, variantIdentifier), progressChangedTo, succeeded, failed);

    public string? GetCachedResourcePath(string resourceIdentifier) => CachedPath(Resolve(resourceIdentifier, null));

    public string? GetCachedResourcePath(string resourceIdentifier, string variantIdentifier) => CachedPath(Resolve(resourceIdentifier, variantIdentifier));

    public ITextureRequest LoadTexture(string resourceIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null) =>
        LoadTexture(Resolve(resourceIdentifier, null), ended, progressUpdated);

    public ITextureRequest LoadTexture(string resourceIdentifier, string variantIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null) =>
        LoadTexture(Resolve(resourceIdentifier, variantIdentifier), ended, progressUpdated);

    /// <summary>
    /// The bundle methods from here on forward to the resource methods of the same shape; nothing
    /// in them checks that the resource really is a bundle. Only LoadBundle has a path of its own.
    /// </summary>
    public bool IsBundleUpToDate(string resourceIdentifier) => IsResourceUpToDate(resourceIdentifier);

    public bool IsBundleUpToDate(string resourceIdentifier, string variantIdentifier) => IsResourceUpToDate(resourceIdentifier, variantIdentifier);

    public void DeleteCachedBundle(string resourceIdentifier) => DeleteCachedResource(resourceIdentifier);

    public void DeleteCachedBundle(string resourceIdentifier, string variantIdentifier) => DeleteCachedResource(resourceIdentifier, variantIdentifier);

    public void DownloadBundle(string resourceIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null) =>
        DownloadResource(resourceIdentifier, progressChangedTo, succeeded, failed);

    public void DownloadBundle(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null) =>
        DownloadResource(resourceIdentifier, variantIdentifier, progressChangedTo, succeeded, failed);

    public IBundleRequest LoadBundle(string resourceIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null) =>
        LoadBundle(Resolve(resourceIdentifier, null), ended, progressUpdated);

    public IBundleRequest LoadBundle(string resourceIdentifier, string variantIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null) =>
        LoadBundle(Resolve(resourceIdentifier, variantIdentifier), ended, progressUpdated);

    /// <summary>
    /// Callbacks may run before this method returns: an empty url fails at once with a null
    /// request, and a current cached file succeeds at once. In both cases the progress callback
    /// first receives 1. Otherwise the download is left to TemporaryDownloads.
    /// </summary>
    public void DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest?>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.ErrorFormat("Invalid url `{0}`.", url);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(null);
            return;
        }

        var cachedPath = Cache.GetCachedFilePathForUrl(url, resourceVersion, out var upToDate);
        if (upToDate && cachedPath is not null)
        {
            // Renews the last-access time that CleanCache compares with the retention, so a file
            // in regular use is not removed at the next start.
            Cache.TouchFile(cachedPath, TimeProvider.GetUtcNow().UtcDateTime);
            progressChangedTo?.Invoke(1f);
            succeeded?.Invoke(AssetFileDownloadRequest.CreateFinished(url, cachedPath, resourceVersion, true, AssetsRequestStatusCode.Success));
            return;
        }

        var basePath = AssetsUtility.GetTemporaryBasePath(url);
        // Logged only when no download for this base path is running, so further callers for the
        // same url do not each announce a new download.
        if (!temporaryDownloads.IsDownloading(basePath))
        {
            Log.InfoFormat("Downloading resource \"{0}\" from remote server...", AssetsUtility.ForLog(url));
        }

        // The last argument runs this whole method again with the same callbacks, so the cache is
        // checked afresh before anything else is downloaded.
        temporaryDownloads.Start(
            url,
            basePath,
            resourceVersion,
            Node.timeout,
            progressChangedTo,
            succeeded,
            failed,
            () => DownloadTemporaryResource(url, resourceVersion, progressChangedTo, succeeded, failed));
    }

    public bool IsTemporaryResourceUpToDate(string url, uint resourceVersion)
    {
        if (string.IsNullOrEmpty(url))
        {
            return false;
        }

        // Only the version answer is used. Unlike a download or load, this does not call
        // TouchFile, so asking does not count as using the file.
        Cache.GetCachedFilePathForUrl(url, resourceVersion, out var upToDate);
        return upToDate;
    }

    public void DeleteTemporaryResource(string url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            Cache.DeleteFile(AssetsUtility.GetTemporaryCachePathForUrl(url, out _), true);
        }
    }

    public string? GetCachedTemporaryResourcePath(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        // Without metadata there is no recorded cached file, hence null. The version is not
        // compared, so the path may lead to an older copy; IsTemporaryResourceUpToDate answers
        // that question.
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var metadata);
        return metadata is null ? null : FileUtility.GetGlobalPathToFile(path, Cache.CacheTargetDirectory);
    }

    public ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null)
    {
        var request = new TextureRequest();
        // Handlers are attached before loading starts because the request can finish inside
        // LoadTemporary: an empty url fails there, and a cached texture is read and decoded there.
        // Handlers added to the returned request would come too late.
        Subscribe(request, ended, progressUpdated);
        LoadTemporary(request, url, resourceVersion);
        return request;
    }

    public IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null)
    {
        var request = new BundleRequest();
        Subscribe(request, ended, progressUpdated);
        LoadTemporary(request, url, resourceVersion);
        return request;
    }

    /// <summary>The server a variant downloads from: its own when it names one, else the default.</summary>
    internal AssetsServerConfig GetServerConfig(AssetsResourceVariant variant) =>
        variant.customServerConfig is { url.Length: > 0 } custom ? custom : Node.serverConfig ?? new AssetsServerConfig();

    /// <summary>
    /// Picks the variant used when the caller names none. The first of the resource's variants
    /// found in defaultVariants wins: with variants "sd" then "hd" and defaults "hd", "sd", the
    /// result is "sd". A resource without variants uses its defaultVariant and ignores the list.
    /// When nothing matches, the ArgumentException is turned into a report by Resolve.
    /// </summary>
    internal AssetsResourceVariant GetCurrentVariant(AssetsResource resource)
    {
        if (!resource.HasVariants)
        {
            return resource.defaultVariant;
        }

        foreach (var variant in resource.variants)
        {
            if (defaultVariants.Contains(variant.identifier))
            {
                return variant;
            }
        }

        throw new ArgumentException($"Resource with identifier \"{resource.identifier}\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.");
    }

    private static void Subscribe(TextureRequest request, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        if (ended is not null)
        {
            request.FinishedInternal += ended;
        }

        if (progressUpdated is not null)
        {
            request.ProgressUpdatedInternal += progressUpdated;
        }
    }

    private static void Subscribe(BundleRequest request, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        if (ended is not null)
        {
            request.Finished += ended;
        }

        if (progressUpdated is not null)
        {
            request.ProgressUpdated += progressUpdated;
        }
    }

    /// <summary>
    /// A shipped copy counts when its version is at least the required one: shipped 3 serves
    /// required 2 or 3, but not 4. The file check comes last, so the disk is consulted only when
    /// path and version already fit.
    /// </summary>
    private static bool IsShippedUpToDate(AssetsResourceVariant variant) =>
        !string.IsNullOrEmpty(variant.streamingAssetsPath)
        && variant.versionInStreamingAssets >= variant.requiredVersion
        && FileUtility.FileExists(variant.streamingAssetsPath, TargetDirectory.StreamingAssets);

    private static bool IsUpToDate(Resolved r) =>
        IsShippedUpToDate(r.Variant) || Cache.IsCachedVersionUpToDate(r.CachePath, r.Variant.requiredVersion);

    /// <summary>
    /// Starts with a space so that log texts can append it straight after the quoted resource name;
    /// for an unnamed variant it adds nothing.
    /// </summary>
    private static string VariantText(AssetsResourceVariant variant) =>
        string.IsNullOrEmpty(variant.identifier) ? string.Empty : $" variant \"{variant.identifier}\"";

    /// <summary>The path the cache used before variants had their own folders, when it differs and stays inside "AssetBundles".</summary>
    private static string? LegacyCachePath(Resolved r)
    {
        if (string.IsNullOrEmpty(r.Variant.serverRelativePath))
        {
            return null;
        }

        // Backslashes become slashes first so that splitting on a slash sees each folder. A path
        // with an empty, "." or ".." segment, such as "a//b" or "a/../b", is then refused, since
        // it could point outside the expected folder.
        var legacy = AssetsUtility.GetFilePathInCache(r.Variant.serverRelativePath.Replace('\\', '/'));
        if (legacy == r.CachePath || legacy.Split('/').Any(segment => segment is "" or "." or ".."))
        {
            return null;
        }

        return legacy;
    }

    /// <summary>Moves a copy from the older layout into the variant's path when one is up to date there.</summary>
    private static bool TryMoveLegacyCopy(Resolved r)
    {
        // An outdated legacy copy is left where it is and the caller goes on as if there were
        // none. After true, callers treat r.CachePath as holding the required version.
        if (LegacyCachePath(r) is not { } legacy || !Cache.IsCachedVersionUpToDate(legacy, r.Variant.requiredVersion))
        {
            return false;
        }

        Log.InfoFormat("Moving resource \"{0}\"{1} to the new path...", r.Resource.identifier, VariantText(r.Variant));
        Cache.MoveFile(legacy, r.CachePath);
        return true;
    }

    /// <summary>
    /// Looks only at the variant's cache path: the cached version is not compared and a shipped
    /// copy is not considered.
    /// </summary>
    private static string? CachedPath(Resolved? r) =>
        r is null ? null : FileUtility.GetGlobalPathToFile(r.CachePath, Cache.CacheTargetDirectory);

    private static void DeleteCached(Resolved? r)
    {
        if (r is not null)
        {
            Cache.DeleteFile(r.CachePath, true);
        }
    }

    /// <summary>
    /// Ends a request with a known cause. Error must be set before Finish, because Finish logs it
    /// and, if it is empty, replaces both the text and the status code with the unknown-error
    /// values.
    /// </summary>
    private static void FailAtOnce(AssetRequest request, string error, int statusCode)
    {
        request.Error = error;
        request.StatusCode = statusCode;
        request.State = AssetRequestState.Idle;
        request.Finish(false);
    }

    /// <summary>The resource and variant for a call; a misnamed one is reported through <see cref="Exceptions.Throw"/> and yields null.</summary>
    private Resolved? Resolve(string resourceIdentifier, string? variantIdentifier)
    {
        // Only ArgumentException is treated as a naming mistake; other exceptions pass through.
        // The return after Throw covers the case where Throw reports without raising, which is why
        // callers must handle null.
        try
        {
            var resource = Node.FindResource(resourceIdentifier);
            var variant = variantIdentifier is null ? GetCurrentVariant(resource) : resource.GetVariant(variantIdentifier);
            return new Resolved(resource, variant, AssetsUtility.GetVariantCachePath(resource, variant));
        }
        catch (ArgumentException e)
        {
            Exceptions.Throw(e);
            return null;
        }
    }

    private string? RemoteUrl(Resolved r)
    {
        try
        {
            return AssetsUtility.CombineUri(GetServerConfig(r.Variant).url, r.Variant.serverRelativePath);
        }
        catch (ArgumentException e)
        {
            Exceptions.Throw(e);
            return null;
        }
    }

    private void Cancel(string resourceIdentifier, string? variantIdentifier)
    {
        if (Resolve(resourceIdentifier, variantIdentifier) is not { } r)
        {
            return;
        }

        // The public overloads pass a null variant identifier for the default variant; from here
        // on it only decides the wording of the warning.
        var request = r.Variant.DownloadRequest;
        if (request is null)
        {
            if (variantIdentifier is null)
            {
                Log.WarningFormat("There is no asset download request being active for the resource: {0}.", resourceIdentifier);
            }
            else
            {
                Log.WarningFormat("There is no asset download request being active for the resource: {0} with variant {1}.", resourceIdentifier, variantIdentifier);
            }

            return;
        }

        // A request that has moved on to loading its file is left to finish, and the variant keeps
        // it.
        if (request.State == AssetRequestState.Downloading)
        {
            request.CancelDownload();

            // The downloader reports the cancel a frame later; the variant is free for a new download now.
            r.Variant.DownloadRequest = null;
        }
    }

    /// <summary>
    /// Fetches a configured variant into the cache without loading it. The outcomes are tried in
    /// order: url cannot be built, copy already current, variant already downloading, and only then
    /// a real download. The first three call the callbacks before this method returns, with
    /// progress 1 even on failure.
    /// </summary>
    private void Download(Resolved? r, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        // Resolve has already reported the bad name; no callback runs in this case.
        if (r is null)
        {
            return;
        }

        if (RemoteUrl(r) is not { } url)
        {
            // Reported already; the caller still hears that nothing will arrive.
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(AssetFileDownloadRequest.CreateFinished(string.Empty, r.CachePath, r.Variant.requiredVersion, false, AssetsRequestStatusCode.BadWebRequest, "Server url cannot be empty."));
            return;
        }

        var version = r.Variant.requiredVersion;
        if (IsUpToDate(r) || TryMoveLegacyCopy(r))
        {
            progressChangedTo?.Invoke(1f);
            succeeded?.Invoke(AssetFileDownloadRequest.CreateFinished(url, r.CachePath, version, true, AssetsRequestStatusCode.Success));
            return;
        }

        // A second download does not join the first: its caller fails with AlreadyDownloading
        // while the running one continues undisturbed.
        if (r.Variant.IsDownloading)
        {
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(AssetFileDownloadRequest.CreateFinished(url, r.CachePath, version, false, AssetsRequestStatusCode.AlreadyDownloading, AnotherRequestError));
            return;
        }

        var request = new AssetRequest { State = AssetRequestState.Downloading };
        // Stored before StartDownload so that the variant already counts as taken if a callback
        // runs during the start, and so that Release has a request to clear however early the
        // download ends.
        r.Variant.DownloadRequest = request;
        // The file has to stay at exactly r.CachePath, because the version checks, loading and
        // CleanCache look for it there; hence no extension from the response.
        var download = new AssetFileDownloadRequest(url, r.CachePath, version, Node.timeout, applyMediaExtension: false);
        request.FileDownloadRequest = download;
        Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", r.Resource.identifier, VariantText(r.Variant));
        download.StartDownload(
            progress =>
            {
                // A cancelled request is done with progress 1, and a late report must not lower
                // it. The caller's own callback still receives the value.
                if (!request.IsDone)
                {
                    request.Progress = progress;
                }

                progressChangedTo?.Invoke(progress);
            },
            done =>
            {
                // The variant is released before the caller is told, so a callback that starts
                // another download is not refused as AlreadyDownloading.
                Release(r.Variant, request);
                if (!request.IsDone)
                {
                    request.StatusCode = AssetsRequestStatusCode.Success;
                    request.Finish(true);
                }

                succeeded?.Invoke(done);
            },
            done =>
            {
                Release(r.Variant, request);
                // After a cancel the request is finished already, and finishing it again would
                // overwrite its status 499. The caller's failure callback runs either way.
                if (!request.IsDone)
                {
                    request.Error = done.Error;
                    request.StatusCode = done.StatusCode;
                    request.Finish(false);
                }

                failed?.Invoke(done);
            });
    }

    /// <summary>
    /// Returns a request in every case; for an unresolved name it is already finished as failed, so
    /// callers need no null check on the result.
    /// </summary>
    private ITextureRequest LoadTexture(Resolved? r, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        var request = new TextureRequest();
        Subscribe(request, ended, progressUpdated);
        Load(request, r, bundle: false);
        return request;
    }

    private IBundleRequest LoadBundle(Resolved? r, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        var request = new BundleRequest();
        Subscribe(request, ended, progressUpdated);
        Load(request, r, bundle: true);
        return request;
    }

    /// <summary>
    /// Tries the sources from nearest to farthest: a bundle already in memory, the shipped copy,
    /// the cache (including the older layout), then the server. Each branch either finishes the
    /// request or hands it to AssetsResourcesLoader, which finishes it later or at once.
    /// </summary>
    private void Load(AssetRequest request, Resolved? r, bool bundle)
    {
        if (r is null)
        {
            FailAtOnce(request, AssetsRequestStatusCode.GetMessage(AssetsRequestStatusCode.BadWebRequest)!, AssetsRequestStatusCode.BadWebRequest);
            return;
        }

        var variant = r.Variant;
        var name = r.Resource.identifier;
        var variantText = VariantText(variant);
        // A bundle already in memory is reused because loading its file a second time can fail.
        // This match is by resourceName alone; the required version is not compared.
        if (bundle && !string.IsNullOrEmpty(variant.resourceName) && AssetBundle.GetLoadedAssetBundle(variant.resourceName) is { } inMemory)
        {
            Log.InfoFormat("Loading asset bundle \"{0}\" from memory...", variant.resourceName);
            // The cast holds because only LoadBundle passes bundle as true, and it always creates
            // a BundleRequest.
            var bundleRequest = (BundleRequest)request;
            bundleRequest.Bundle = inMemory;
            bundleRequest.StatusCode = AssetsRequestStatusCode.Success;
            bundleRequest.Finish(true);
            return;
        }

        if (IsShippedUpToDate(variant))
        {
            // Only a warning: shipped 5 with required 4 is still loaded, while shipped 4 with
            // required 4 loads silently.
            if (variant.versionInStreamingAssets > variant.requiredVersion)
            {
                Log.WarningFormat("Resource \"{0}\"{1} version in streaming assets is higher than required. It can cause unexpected error in future updates.", name, variantText);
            }

            Log.InfoFormat("Loading resource \"{0}\"{1} from streaming assets...", name, variantText);
            AssetsResourcesLoader.LoadResourceFromFile(request, variant.streamingAssetsPath, TargetDirectory.StreamingAssets);
            return;
        }

        // A successful move makes the cache check unnecessary. Only when there is neither a
        // current legacy copy nor a current cached one does the load go to the server.
        if (!TryMoveLegacyCopy(r) && !Cache.IsCachedVersionUpToDate(r.CachePath, variant.requiredVersion))
        {
            if (variant.IsDownloading)
            {
                FailAtOnce(request, AnotherRequestError, AssetsRequestStatusCode.AlreadyDownloading);
                return;
            }

            Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", name, variantText);
            try
            {
                AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, GetServerConfig(variant), r.Resource, variant, Node.timeout);
            }
            catch (ArgumentException e)
            {
                // The request is finished before the error is reported, so its handlers hear of
                // the failure even if Throw raises. The loader has already released the variant by
                // then.
                FailAtOnce(request, e.Message, AssetsRequestStatusCode.BadWebRequest);
                Exceptions.Throw(e);
            }

            return;
        }

        Log.InfoFormat("Loading resource \"{0}\"{1} from local cache...", name, variantText);
        AssetsResourcesLoader.LoadResourceFromFile(request, r.CachePath, Cache.CacheTargetDirectory);
    }

    /// <summary>
    /// The counterpart of Load for urls: there is no shipped copy and no variant to occupy, only
    /// the cache and then TemporaryDownloads.
    /// </summary>
    private void LoadTemporary(AssetRequest request, string url, uint resourceVersion)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.ErrorFormat("Invalid url `{0}`.", url);
            FailAtOnce(request, AssetsRequestStatusCode.GetMessage(AssetsRequestStatusCode.BadWebRequest)!, AssetsRequestStatusCode.BadWebRequest);
            return;
        }

        var cachedPath = Cache.GetCachedFilePathForUrl(url, resourceVersion, out var upToDate);
        if (upToDate && cachedPath is not null)
        {
            Log.InfoFormat("Will load resource '{0}' from local cache under path '{1}'.", AssetsUtility.ForLog(url), cachedPath);
            Cache.TouchFile(cachedPath, TimeProvider.GetUtcNow().UtcDateTime);
            AssetsResourcesLoader.LoadResourceFromFile(request, cachedPath, Cache.CacheTargetDirectory);
            return;
        }

        Log.InfoFormat("Will download resource '{0}' from remote server.", AssetsUtility.ForLog(url));
        // Set before Start, since a callback that runs during Start may already move the request
        // on to loading, and CancelDownload accepts only a request in this state.
        request.State = AssetRequestState.Downloading;
        request.FileDownloadRequest = temporaryDownloads.Start(
            url,
            AssetsUtility.GetTemporaryBasePath(url),
            resourceVersion,
            Node.timeout,
            progress =>
            {
                if (!request.IsDone)
                {
                    request.Progress = progress;
                }
            },
            done =>
            {
                if (!request.IsDone)
                {
                    // Loads from the path the download reports rather than the base path, because
                    // the saved file may have been given an extension.
                    AssetsResourcesLoader.LoadResourceFromFile(request, done.RelativeSavePath, Cache.CacheTargetDirectory);
                }
            },
            done =>
            {
                if (!request.IsDone)
                {
                    FailAtOnce(request, done.Error, done.StatusCode);
                }
            },
            () =>
            {
                // Runs the cache check and download again for the same request, keeping its
                // subscribers. A request cancelled in the meantime is done and is not revived.
                if (!request.IsDone)
                {
                    LoadTemporary(request, url, resourceVersion);
                }
            });
    }

    /// <summary>
    /// Configured resources are kept by path, whatever their age or version; temporary files are
    /// kept by last use. Runs once per Initialize, so files that expire later stay until the next
    /// start.
    /// </summary>
    private void CleanCache()
    {
        var cached = Cache.GetFilesInDirectory(AssetsUtility.ResourcesRelativePath);
        // Paths are compared exactly, including case, so GetVariantCachePath and the cache listing
        // must spell a path the same way or a configured file is deleted.
        var defined = new HashSet<string>(StringComparer.Ordinal);
        foreach (var resource in Node.resources)
        {
            foreach (var variant in resource.GetVariants())
            {
                defined.Add(AssetsUtility.GetVariantCachePath(resource, variant));
            }
        }

        foreach (var file in cached)
        {
            if (!defined.Contains(file))
            {
                Log.InfoFormat("Removed undefined assets resource from the cache: {0}", file);
                Cache.DeleteFile(file, true);
            }
        }

        // Taken once, so all files are judged against the same moment, and in UTC to match what
        // TouchFile is given.
        var now = TimeProvider.GetUtcNow().UtcDateTime;
        var retention = Node.temporaryResourcesRetentionTimeSpan;
        foreach (var file in Cache.GetFilesInDirectory(AssetsUtility.TemporaryFilesRelativePath))
        {
            // Strictly older: with a retention of 7 days, a file last used 8 days ago goes, while
            // one at exactly 7 days stays.
            if (now - Cache.GetLastAccessTimeToFile(file) > retention)
            {
                Log.InfoFormat("Removed unused assets temporary file from the cache: {0}", file);
                Cache.DeleteFile(file, false);
            }
        }
    }

    private static void Release(AssetsResourceVariant variant, AssetRequest request)
    {
        // Clears the variant only while it still holds this request. After a cancel the variant
        // may already carry a newer download, and the old one's late report must not free it.
        if (ReferenceEquals(variant.DownloadRequest, request))
        {
            variant.DownloadRequest = null;
        }
    }

    private const string AnotherRequestError = "Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ";

    /// <summary>
    /// The result of one name lookup. Carrying the cache path along makes the version check, move,
    /// download and delete of a call agree on the same file.
    /// </summary>
    private sealed record Resolved(AssetsResource Resource, AssetsResourceVariant Variant, string CachePath);
}
