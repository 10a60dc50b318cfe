using System.Text;
using Orvella.Assets.Config;

namespace Orvella.Assets;

/// <summary>
/// Where things live in the cache and on the server. Cache paths are relative to the persistent
/// data folder and use '/' between folders, which every desktop platform accepts.
/// </summary>
public static class AssetsUtility
{
    public const string ResourcesRelativePath = "AssetBundles";

    public const string TemporaryFilesRelativePath = "Temp";

    /// <summary>Longest name part kept from an address, so a long address still makes a valid file name.</summary>
    public const int MaxTemporaryNameLength = 64;

    /// <summary>"AssetBundles" joined with <paramref name="relativePath"/> after removing its leading separators.</summary>
    public static string GetFilePathInCache(string relativePath) =>
        ResourcesRelativePath + "/" + (relativePath ?? string.Empty).TrimStart('/', '\\');

    /// <summary>"AssetBundles/resource" for a default variant, "AssetBundles/resource/variant" for a named one.</summary>
    public static string GetVariantCachePath(AssetsResource resource, AssetsResourceVariant variant) =>
        string.IsNullOrEmpty(variant.identifier)
            ? GetFilePathInCache(resource.identifier)
            : GetFilePathInCache(resource.identifier + "/" + variant.identifier);

    /// <summary>The base without trailing '/', one '/', then the relative part without leading '/'.</summary>
    public static string CombineUri(string baseUri, string relativeUri)
    {
        if (string.IsNullOrEmpty(baseUri))
        {
            throw new ArgumentException("Server url cannot be empty.");
        }

        return baseUri.TrimEnd('/') + "/" + (relativeUri ?? string.Empty).TrimStart('/');
    }

    /// <summary>
    /// The cache path of a temporary resource: "Temp/" + the address's file name without its
    /// extension + "_" + a hash of the whole address, then the extension its meta file records
    /// (none, and <paramref name="metadata"/> null, while there is no meta file).
    /// </summary>
    public static string GetTemporaryCachePathForUrl(string url, out AssetMetadata? metadata)
    {
        var basePath = GetTemporaryBasePath(url);
        metadata = Cache.LoadFileMeta(basePath + Cache.MetaExtension);
        return metadata is null ? basePath : basePath + metadata.fileExtension;
    }

    /// <summary>The temporary path of an address without any media extension.</summary>
    public static string GetTemporaryBasePath(string url)
    {
        url ??= string.Empty;
        var hash = Math.Abs((long)GetStableHash(url));
        return TemporaryFilesRelativePath + "/" + GetNamePart(url) + "_" + hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A 32-bit FNV-1a hash of the text's UTF-8 bytes. It must give the same value in every run,
    /// which the runtime's own string hash does not.
    /// </summary>
    public static int GetStableHash(string text)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (var b in Encoding.UTF8.GetBytes(text ?? string.Empty))
            {
                hash = (hash ^ b) * 16777619;
            }

            return (int)hash;
        }
    }

    /// <summary>The extension a download of this content type is given; empty for types outside the table.</summary>
    public static string GetExtensionForMimeType(string? mimeType) => mimeType switch
    {
        "video/mp4" => ".mp4",
        "text/html" => ".html",
        "image/png" => ".png",
        "image/gif" => ".gif",
        "image/jpg" or "image/jpeg" => ".jpg",
        _ => string.Empty,
    };

    /// <summary>An address as it may appear in a log: without its query or fragment, which can carry tokens.</summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>
    /// True for a name that is one plain path segment (letters, digits, '-', '_', '.', but not
    /// "." or ".."), the only kind of resource and variant identifier that cannot steer a cache path
    /// out of "AssetBundles".
    /// </summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not "." and not ".." && name.Length <= 100
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>As a path function sees the address: after the last '/', up to its last '.'; other characters made safe for a file name.</summary>
    private static string GetNamePart(string url)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        if (dot >= 0)
        {
            name = name[..dot];
        }

        var safe = new StringBuilder(Math.Min(name.Length, MaxTemporaryNameLength));
        foreach (var c in name)
        {
            if (safe.Length == MaxTemporaryNameLength)
            {
                break;
            }

            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        }

        return safe.ToString();
    }
}
