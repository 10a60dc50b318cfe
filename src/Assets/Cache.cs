using System.Text.Json;
using Orvella.Utility;

namespace Orvella.Assets;

/// <summary>
/// The on-device cache: cached files and their ".meta" files, version checks, moving, listing
/// and deleting. A file counts as cached only while both it and its meta file exist. A meta file
/// that does not read (damaged, or an extension that is not one) counts as missing, so the file
/// is downloaded again rather than trusted.
/// </summary>
public static class Cache
{
    public const string MetaExtension = ".meta";

    public const TargetDirectory CacheTargetDirectory = TargetDirectory.PersistentDataPath;

    public static bool ContainsFile(string relativePath) => ContainsFile(relativePath, CacheTargetDirectory);

    public static bool ContainsFile(string relativePath, TargetDirectory targetDirectory) =>
        FileUtility.FileExists(relativePath, targetDirectory) && FileUtility.FileExists(relativePath + MetaExtension, targetDirectory);

    public static uint GetFileVersion(string relativePath) => GetFileVersion(relativePath, CacheTargetDirectory);

    /// <summary>The version its meta file records; a file-not-found error when the file is not cached (or its meta file does not read).</summary>
    public static uint GetFileVersion(string relativePath, TargetDirectory targetDirectory)
    {
        if (LoadFileMeta(relativePath + MetaExtension, targetDirectory) is { } metadata && FileUtility.FileExists(relativePath, targetDirectory))
        {
            return metadata.fileVersion;
        }

        throw new FileNotFoundException($"File \"{relativePath}\" could not be found in cache.");
    }

    public static bool IsCachedVersionUpToDate(string relativePath, uint requiredVersion) =>
        IsCachedVersionUpToDate(relativePath, requiredVersion, CacheTargetDirectory);

    /// <summary>Cached with a version of at least <paramref name="requiredVersion"/>; a higher one is logged and still counts.</summary>
    public static bool IsCachedVersionUpToDate(string relativePath, uint requiredVersion, TargetDirectory targetDirectory)
    {
        // The meta file first: it is read anyway, and a missing one answers without touching the file.
        if (LoadFileMeta(relativePath + MetaExtension, targetDirectory) is not { } metadata || !FileUtility.FileExists(relativePath, targetDirectory))
        {
            return false;
        }

        if (metadata.fileVersion > requiredVersion)
        {
            Log.WarningFormat("Cached resource '{0}' version is higher than required. It can cause unexpected error in future updates.", relativePath);
        }

        return metadata.fileVersion >= requiredVersion;
    }

    public static string? GetCachedFilePathForUrl(string remoteUrl, uint version, out bool isUpToDate) =>
        GetCachedFilePathForUrl(remoteUrl, version, out isUpToDate, CacheTargetDirectory);

    /// <summary>
    /// The cached file of a temporary resource: null (not up to date) when there is none; the path
    /// (not up to date) when its version is below <paramref name="version"/>; else up to date.
    /// </summary>
    public static string? GetCachedFilePathForUrl(string remoteUrl, uint version, out bool isUpToDate, TargetDirectory targetDirectory)
    {
        isUpToDate = false;
        var basePath = AssetsUtility.GetTemporaryBasePath(remoteUrl);
        var metadata = LoadFileMeta(basePath + MetaExtension, targetDirectory);
        var path = metadata is null ? basePath : basePath + metadata.fileExtension;
        if (metadata is null || !FileUtility.FileExists(path, targetDirectory))
        {
            return null;
        }

        if (metadata.fileVersion < version)
        {
            return path;
        }

        if (metadata.fileVersion != version)
        {
            Log.WarningFormat("Cached resource for URL '{0}' version is higher than required. It can cause unexpected error in future updates.", remoteUrl);
        }

        isUpToDate = true;
        return path;
    }

    public static void CreateFileMeta(string relativePath, uint version, string mimeType, string fileExtension) =>
        CreateFileMeta(relativePath, version, mimeType, fileExtension, CacheTargetDirectory);

    /// <summary>Writes "<paramref name="relativePath"/>.meta"; an invalid-operation error when the file itself does not exist.</summary>
    public static void CreateFileMeta(string relativePath, uint version, string mimeType, string fileExtension, TargetDirectory targetDirectory)
    {
        if (!FileUtility.FileExists(relativePath, targetDirectory))
        {
            throw new InvalidOperationException($"Meta file cannot be created for non existing file: \"{relativePath}\".");
        }

        var metadata = new AssetMetadata { fileVersion = version, mimeType = mimeType ?? string.Empty, fileExtension = fileExtension ?? string.Empty };
        if (!SaveFileMeta(metadata, relativePath + MetaExtension, targetDirectory))
        {
            throw new InvalidOperationException($"Meta file for \"{relativePath}\" could not be written.");
        }
    }

    public static bool SaveFileMeta(AssetMetadata assetMetadata, string fileMetaPath) =>
        SaveFileMeta(assetMetadata, fileMetaPath, CacheTargetDirectory);

    /// <summary>Writes the record as JSON (through a temporary file, so a meta file is never half written).</summary>
    public static bool SaveFileMeta(AssetMetadata assetMetadata, string fileMetaPath, TargetDirectory targetDirectory) =>
        FileUtility.WriteTextFile(fileMetaPath, JsonUtility.ToJson(assetMetadata), targetDirectory);

    public static AssetMetadata? LoadFileMeta(string fileMetaPath) => LoadFileMeta(fileMetaPath, CacheTargetDirectory);

    /// <summary>The record of a meta file; null when it is missing, empty or damaged (the last two are logged).</summary>
    public static AssetMetadata? LoadFileMeta(string fileMetaPath, TargetDirectory targetDirectory)
    {
        if (!FileUtility.FileExists(fileMetaPath, targetDirectory))
        {
            return null;
        }

        var text = FileUtility.ReadTextFile(fileMetaPath, targetDirectory);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        return Parse(text, fileMetaPath);
    }

    /// <summary>Reads meta file text; null (with a warning naming <paramref name="source"/>) when it is not a meta record.</summary>
    public static AssetMetadata? Parse(string text, string source)
    {
        AssetMetadata? metadata;
        try
        {
            metadata = JsonUtility.FromJson<AssetMetadata>(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.WarningFormat("Meta file '{0}' is damaged and is ignored; its file will be downloaded again. {1}", source, e.Message);
            return null;
        }

        if (metadata is null)
        {
            Log.WarningFormat("Meta file '{0}' holds no record and is ignored.", source);
            return null;
        }

        metadata.mimeType ??= string.Empty;
        metadata.fileExtension ??= string.Empty;
        if (!IsExtension(metadata.fileExtension))
        {
            Log.WarningFormat("Meta file '{0}' records the extension '{1}', which is not one; the meta file is ignored.", source, metadata.fileExtension);
            return null;
        }

        return metadata;
    }

    public static void MoveFile(string oldRelativePath, string newRelativePath) =>
        MoveFile(oldRelativePath, newRelativePath, CacheTargetDirectory);

    /// <summary>Moves a cached file and its meta file together; nothing happens unless both exist.</summary>
    public static void MoveFile(string oldRelativePath, string newRelativePath, TargetDirectory targetDirectory)
    {
        if (!ContainsFile(oldRelativePath, targetDirectory))
        {
            return;
        }

        if (FileUtility.MoveFile(oldRelativePath, newRelativePath, targetDirectory, overwrite: true))
        {
            FileUtility.MoveFile(oldRelativePath + MetaExtension, newRelativePath + MetaExtension, targetDirectory, overwrite: true);
        }
    }

    public static void DeleteFile(string relativePath, bool deleteEmptyParentDirectories) =>
        DeleteFile(relativePath, deleteEmptyParentDirectories, CacheTargetDirectory);

    /// <summary>
    /// Deletes a file and its meta file (also the meta file of a file whose extension came from
    /// its media type), then, when asked, every folder above it that is left empty.
    /// </summary>
    public static void DeleteFile(string relativePath, bool deleteEmptyParentDirectories, TargetDirectory targetDirectory)
    {
        if (FileUtility.FileExists(relativePath + MetaExtension, targetDirectory))
        {
            FileUtility.DeleteFile(relativePath + MetaExtension, targetDirectory);
        }
        else
        {
            var withoutExtension = WithoutExtension(relativePath) + MetaExtension;
            if (FileUtility.FileExists(withoutExtension, targetDirectory))
            {
                FileUtility.DeleteFile(withoutExtension, targetDirectory);
            }
        }

        if (FileUtility.FileExists(relativePath, targetDirectory))
        {
            FileUtility.DeleteFile(relativePath, targetDirectory);
        }

        if (deleteEmptyParentDirectories)
        {
            DeleteEmptyFolders(relativePath, targetDirectory);
        }
    }

    public static DateTime GetLastAccessTimeToFile(string relativePath) => GetLastAccessTimeToFile(relativePath, CacheTargetDirectory);

    /// <summary>The file's last access time in UTC (the earliest time a file system gives when the file is missing).</summary>
    public static DateTime GetLastAccessTimeToFile(string relativePath, TargetDirectory targetDirectory)
    {
        var full = FileUtility.GetGlobalPathToFile(relativePath, targetDirectory);
        try
        {
            return full is null ? DateTime.MinValue : File.GetLastAccessTimeUtc(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.WarningFormat("Cannot read the last access time of '{0}': {1}", relativePath, e.Message);
            return DateTime.MinValue;
        }
    }

    /// <summary>
    /// Marks a cached file as used now. File systems mounted without access times never update
    /// them on reading, and retention of temporary files is judged by them.
    /// </summary>
    public static void TouchFile(string relativePath, DateTime utcNow, TargetDirectory targetDirectory = CacheTargetDirectory)
    {
        var full = FileUtility.GetGlobalPathToFile(relativePath, targetDirectory);
        try
        {
            if (full is not null && File.Exists(full))
            {
                File.SetLastAccessTimeUtc(full, utcNow);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.WarningFormat("Cannot mark '{0}' as used: {1}", relativePath, e.Message);
        }
    }

    public static List<string> GetFilesInDirectory(string relativePathToSearch) =>
        GetFilesInDirectory(relativePathToSearch, CacheTargetDirectory);

    /// <summary>
    /// Cache-relative paths of the cached files below a folder: every non-empty meta file, its
    /// ".meta" replaced by the extension it records. A damaged meta file lists its path without an
    /// extension, so cleaning can still remove it.
    /// </summary>
    public static List<string> GetFilesInDirectory(string relativePathToSearch, TargetDirectory targetDirectory)
    {
        var files = new List<string>();
        if (!FileUtility.DirectoryExists(relativePathToSearch, targetDirectory))
        {
            return files;
        }

        foreach (var metaPath in FileUtility.GetFiles(relativePathToSearch, "*" + MetaExtension, targetDirectory))
        {
            var text = FileUtility.ReadTextFile(metaPath, targetDirectory);
            if (string.IsNullOrWhiteSpace(text))
            {
                continue;
            }

            var basePath = metaPath[..^MetaExtension.Length];
            files.Add(basePath + (Parse(text, metaPath)?.fileExtension ?? string.Empty));
        }

        return files;
    }

    private static bool IsExtension(string extension) =>
        extension.Length == 0
        || (extension.Length <= 10 && extension[0] == '.' && extension.Skip(1).All(char.IsAsciiLetterOrDigit) && extension.Length > 1);

    private static string WithoutExtension(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }

    /// <summary>From the path itself upwards, removes each folder that exists and is empty; stops quietly where access fails.</summary>
    private static void DeleteEmptyFolders(string relativePath, TargetDirectory targetDirectory)
    {
        var path = relativePath.Replace('\\', '/').TrimEnd('/');
        while (path.Length > 0)
        {
            var full = FileUtility.GetGlobalPathToFile(path, targetDirectory);
            if (full is null)
            {
                return;
            }

            try
            {
                if (Directory.Exists(full) && !Directory.EnumerateFileSystemEntries(full).Any())
                {
                    Directory.Delete(full);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }

            var slash = path.LastIndexOf('/');
            path = slash < 0 ? string.Empty : path[..slash];
        }
    }
}
