using System.Text;

namespace Orvella.Utility;

/// <summary>
/// File operations on paths relative to a <see cref="TargetDirectory"/> root. Every relative path
/// stays inside its root: rooted paths, drive letters and ".." steps that leave the root are
/// refused with an error, so data from configuration or the network can never reach other
/// files. Only <see cref="TargetDirectory.Global"/> takes a path as given. Failures log one line
/// and return false or null.
/// </summary>
public static class FileUtility
{
    public static string? GetRootPath(TargetDirectory targetDirectory) => targetDirectory switch
    {
        TargetDirectory.DataPath => Application.DataPath,
        TargetDirectory.PersistentDataPath => Application.PersistentDataPath,
        TargetDirectory.Cache => Application.TemporaryCachePath,
        TargetDirectory.StreamingAssets => Application.StreamingAssetsPath,
        _ => null,
    };

    /// <summary>The full path of <paramref name="path"/> below its root, or null (with an error) when it would leave the root.</summary>
    public static string? GetGlobalPathToFile(string path, TargetDirectory targetDirectory)
    {
        if (path is null)
        {
            Log.Error("File path is missing.");
            return null;
        }

        if (targetDirectory == TargetDirectory.Global)
        {
            return path.Length == 0 ? null : Path.GetFullPath(path);
        }

        var root = GetRootPath(targetDirectory);
        if (string.IsNullOrEmpty(root))
        {
            Log.ErrorFormat("The {0} folder is not known yet; '{1}' cannot be resolved.", targetDirectory, path);
            return null;
        }

        if (Path.IsPathRooted(path) || HasDriveLetter(path) || path.StartsWith('\\') || path.StartsWith('/'))
        {
            Log.ErrorFormat("Path '{0}' must be relative to the {1} folder.", path, targetDirectory);
            return null;
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, path.Replace('\\', '/')));
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var inside = string.Equals(Path.TrimEndingDirectorySeparator(full), fullRoot, comparison)
            || full.StartsWith(fullRoot + Path.DirectorySeparatorChar, comparison);
        if (!inside)
        {
            Log.ErrorFormat("Path '{0}' leaves the {1} folder and is refused.", path, targetDirectory);
            return null;
        }

        return full;
    }

    /// <summary>Joins parts with '/', the separator every platform accepts in relative paths.</summary>
    public static string CombinePath(params string[] parts) =>
        string.Join('/', parts.Where(p => !string.IsNullOrEmpty(p)).Select((p, i) => i == 0 ? p.TrimEnd('/', '\\') : p.Trim('/', '\\')));

    public static bool FileExists(string path, TargetDirectory targetDirectory) =>
        GetGlobalPathToFile(path, targetDirectory) is { } full && File.Exists(full);

    public static bool DirectoryExists(string path, TargetDirectory targetDirectory) =>
        GetGlobalPathToFile(path, targetDirectory) is { } full && Directory.Exists(full);

    public static string? ReadTextFile(string path, TargetDirectory targetDirectory) =>
        Guard(path, targetDirectory, "read", full => File.ReadAllText(full, Encoding.UTF8), write: false);

    public static byte[]? ReadBinaryFile(string path, TargetDirectory targetDirectory) =>
        Guard(path, targetDirectory, "read", File.ReadAllBytes, write: false);

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old text or the new, never half.</summary>
    public static bool WriteTextFile(string path, string text, TargetDirectory targetDirectory) =>
        Guard(path, targetDirectory, "write", full =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temporary = full + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text ?? string.Empty);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
            return true;
        }, write: true);

    /// <summary>Moves a file within one root, creating the destination folder; an existing destination is replaced only when asked.</summary>
    public static bool MoveFile(string sourcePath, string destinationPath, TargetDirectory targetDirectory, bool overwrite = false)
    {
        var destination = targetDirectory == TargetDirectory.StreamingAssets ? null : GetGlobalPathToFile(destinationPath, targetDirectory);
        if (destination is null)
        {
            RefuseWrite(destinationPath, targetDirectory);
            return false;
        }

        return Guard(sourcePath, targetDirectory, "move", full =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Move(full, destination, overwrite);
            return true;
        }, write: true);
    }

    public static bool DeleteFile(string path, TargetDirectory targetDirectory) =>
        Guard(path, targetDirectory, "delete", full =>
        {
            if (!File.Exists(full))
            {
                return false;
            }

            File.Delete(full);
            return true;
        }, write: true);

    public static bool CreateDirectory(string path, TargetDirectory targetDirectory) =>
        Guard(path, targetDirectory, "create", full =>
        {
            Directory.CreateDirectory(full);
            return true;
        }, write: true);

    /// <summary>Deletes a folder below the root (never the root itself) with everything in it.</summary>
    public static bool DeleteDirectory(string path, TargetDirectory targetDirectory, bool recursive = true) =>
        Guard(path, targetDirectory, "delete", full =>
        {
            var root = GetRootPath(targetDirectory);
            if (root is not null && string.Equals(Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)), StringComparison.Ordinal))
            {
                Log.ErrorFormat("Refusing to delete the {0} folder itself.", targetDirectory);
                return false;
            }

            if (!Directory.Exists(full))
            {
                return false;
            }

            Directory.Delete(full, recursive);
            return true;
        }, write: true);

    /// <summary>Files below a folder matching a pattern, as paths relative to the root with '/' separators.</summary>
    public static IReadOnlyList<string> GetFiles(string path, string searchPattern, TargetDirectory targetDirectory, bool recursive = true) =>
        Guard<IReadOnlyList<string>>(path, targetDirectory, "list", full =>
        {
            if (!Directory.Exists(full))
            {
                return [];
            }

            var root = GetRootPath(targetDirectory) is { Length: > 0 } r ? Path.GetFullPath(r) : null;
            return Directory.EnumerateFiles(full, searchPattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
                .Select(f => (root is null ? f : Path.GetRelativePath(root, f)).Replace('\\', '/'))
                .ToList();
        }, write: false) ?? [];

    private static T? Guard<T>(string path, TargetDirectory targetDirectory, string action, Func<string, T> operation, bool write)
    {
        if (write && targetDirectory == TargetDirectory.StreamingAssets)
        {
            RefuseWrite(path, targetDirectory);
            return default;
        }

        var full = GetGlobalPathToFile(path, targetDirectory);
        if (full is null)
        {
            return default;
        }

        try
        {
            return operation(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.ErrorFormat("Could not {0} '{1}': {2}", action, full, e.Message);
            return default;
        }
    }

    private static void RefuseWrite(string path, TargetDirectory targetDirectory)
    {
        if (targetDirectory == TargetDirectory.StreamingAssets)
        {
            Log.ErrorFormat("'{0}' is in the read-only streaming assets and cannot be changed.", path);
        }
    }

    private static bool HasDriveLetter(string path) => path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]);
}
