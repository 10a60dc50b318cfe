using System.Collections;
using BeadBench.Engine;
using Orvella.Assets.Config;
using Orvella.Utility;

namespace Orvella.Assets;

/// <summary>Starts downloads and loads files from disk into bundle and texture requests.</summary>
public static class AssetsResourcesLoader
{
    public const string BundleNotLoadedError = "Requested asset bundle cannot be loaded. Make sure it has not been loaded already.";

    public const string TextureNotDecodedError = "Requested texture cannot be loaded. Make sure it is encoded as jpg or png.";

    public const string ShutdownError = "Loading stopped because the framework shut down.";

    private static readonly List<(BundleRequest Request, AssetBundleCreateRequest Load)> bundleLoads = [];

    /// <summary>Bundle loads still waiting for their file to be read.</summary>
    public static int PendingBundleLoads => bundleLoads.Count;

    public static void DownloadFromRemote(IAssetFileDownloadRequest request) => request.StartDownload();

    public static void DownloadFromRemote(
        IAssetFileDownloadRequest request,
        Action<float>? downloadProgressChangedTo,
        Action<IAssetFileDownloadRequest>? downloadSucceeded,
        Action<IAssetFileDownloadRequest>? downloadFailed) =>
        request.StartDownload(downloadProgressChangedTo, downloadSucceeded, downloadFailed);

    /// <summary>Loads a file into a bundle or texture request; any other request type is an argument error.</summary>
    public static void LoadResourceFromFile(AssetRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        request.State = AssetRequestState.Loading;
        switch (request)
        {
            case BundleRequest bundleRequest:
                LoadBundleFromFile(bundleRequest, relativePath, targetDirectory);
                break;
            case TextureRequest textureRequest:
                LoadTexture(textureRequest, relativePath, targetDirectory);
                break;
            default:
                request.State = AssetRequestState.Idle;
                Exceptions.Throw(new ArgumentException($"Unsupported AssetRequest type: {request.GetType().FullName}."));
                break;
        }
    }

    /// <summary>Reads the bundle on a worker thread while a timed sequence on the framework host reports its progress each frame.</summary>
    public static void LoadBundleFromFile(BundleRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        request.State = AssetRequestState.Loading;
        var fullPath = FileUtility.GetGlobalPathToFile(relativePath, targetDirectory);
        if (fullPath is null)
        {
            request.Error = BundleNotLoadedError + " The path is not a readable file.";
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
            return;
        }

        EngineHostService.RunSequence(LoadBundle(request, fullPath));
    }

    /// <summary>Reads and decodes a PNG or JPEG into the request's texture.</summary>
    public static void LoadTexture(TextureRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        request.State = AssetRequestState.Loading;
        var bytes = FileUtility.ReadBinaryFile(relativePath, targetDirectory);
        var texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(relativePath) };
        if (bytes is null || !TextureLoader.TryLoadImage(texture, bytes))
        {
            request.Error = TextureNotDecodedError;
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
            return;
        }

        request.LoadedTexture = texture;
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }

    /// <summary>A texture decoded from a file given by its full path; null when it does not read or decode.</summary>
    public static Texture2D? LoadTexture(string texturePath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(texturePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.ErrorFormat("Texture file '{0}' could not be read: {1}", Path.GetFileName(texturePath), e.Message);
            return null;
        }

        var texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(texturePath) };
        return TextureLoader.TryLoadImage(texture, bytes) ? texture : null;
    }

    /// <summary>Downloads a temporary resource to <paramref name="relativeSavePath"/> and loads it from where the download put it.</summary>
    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, string relativeSavePath, string url, uint version, int timeout)
    {
        request.State = AssetRequestState.Downloading;
        var download = new AssetFileDownloadRequest(url, relativeSavePath, version, timeout);
        request.FileDownloadRequest = download;
        download.StartDownload(
            progress => SetProgress(request, progress),
            succeeded =>
            {
                if (!request.IsDone)
                {
                    LoadResourceFromFile(request, succeeded.RelativeSavePath, Cache.CacheTargetDirectory);
                }
            },
            failed => Fail(request, failed));
    }

    /// <summary>Downloads a configured resource variant into its cache path and loads it; the variant is marked as downloading meanwhile.</summary>
    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, AssetsServerConfig serverConfig, AssetsResource resource, AssetsResourceVariant variant, int timeout)
    {
        request.State = AssetRequestState.Downloading;
        variant.DownloadRequest = request;
        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        string url;
        try
        {
            url = AssetsUtility.CombineUri(serverConfig.url, variant.serverRelativePath);
        }
        catch (ArgumentException)
        {
            variant.DownloadRequest = null;
            request.State = AssetRequestState.Idle;
            throw;
        }

        var download = new AssetFileDownloadRequest(url, cachePath, variant.requiredVersion, timeout, applyMediaExtension: false);
        request.FileDownloadRequest = download;
        download.StartDownload(
            progress => SetProgress(request, progress),
            _ =>
            {
                if (!request.IsDone)
                {
                    LoadResourceFromFile(request, cachePath, Cache.CacheTargetDirectory);
                }

                Release(variant, request);
            },
            failed =>
            {
                Release(variant, request);
                Fail(request, failed);
            });
    }

    /// <summary>
    /// Ends every bundle load still waiting for its file (the framework is shutting down): what the
    /// load produces is unloaded, and the request finishes unsuccessfully with status 499 rather
    /// than reporting success without a bundle.
    /// </summary>
    public static void StopLoading()
    {
        var loads = bundleLoads.ToArray();
        bundleLoads.Clear();
        foreach (var (request, load) in loads)
        {
            load.Abandon();
            if (request.IsDone)
            {
                continue;
            }

            request.Bundle = null;
            request.Progress = 0f;
            if (request.StatusCode == AssetsRequestStatusCode.Success)
            {
                request.StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
            }

            request.Error = ShutdownError;
            request.Finish(false);
        }
    }

    private static IEnumerator LoadBundle(BundleRequest request, string fullPath)
    {
        var load = AssetBundle.LoadFromFileAsync(fullPath);
        var entry = (request, load);
        bundleLoads.Add(entry);

        // At least one frame, however fast the worker reads: the request never finishes inside the
        // call that started it, so its caller always sees it loading first, whatever the timing.
        do
        {
            if (request.IsDone)
            {
                break;
            }

            request.Progress = load.Progress;
            yield return null;
        }
        while (!load.IsDone);

        if (!bundleLoads.Remove(entry) || request.IsDone)
        {
            // Stopped at shutdown or finished by someone else: nobody will take the bundle.
            load.Abandon();
            yield break;
        }

        request.Bundle = load.AssetBundle;
        if (request.Bundle is null)
        {
            request.Error = BundleNotLoadedError + (load.Error.Length > 0 ? " (" + load.Error + ")" : string.Empty);
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
        }
        else
        {
            request.StatusCode = AssetsRequestStatusCode.Success;
        }

        request.Finish(request.StatusCode == AssetsRequestStatusCode.Success);
    }

    private static void SetProgress(AssetRequest request, float progress)
    {
        if (!request.IsDone)
        {
            request.Progress = progress;
        }
    }

    private static void Fail(AssetRequest request, IAssetFileDownloadRequest download)
    {
        // A cancelled request is finished already; the downloader's late failure adds nothing.
        if (request.IsDone)
        {
            return;
        }

        request.Error = download.Error;
        request.StatusCode = download.StatusCode;
        request.State = AssetRequestState.Idle;
        request.Finish(false);
    }

    private static void Release(AssetsResourceVariant variant, AssetRequest request)
    {
        if (ReferenceEquals(variant.DownloadRequest, request))
        {
            variant.DownloadRequest = null;
        }
    }
}
