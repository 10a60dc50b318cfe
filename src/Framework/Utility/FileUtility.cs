using System.Text;

namespace Orvella.Utility;

/// <summary>
/// File operations on paths relative to a <see cref="TargetDirectory"/> root. Every relative path
/// stays inside its root: rooted paths, drive letters, ".." steps that leave the root and symbolic
/// links inside the root that lead out of it are refused with an error, so data from configuration
/// or the network can never reach other files. Only <see cref="TargetDirectory.Global"/> takes a
/// path as given. Failures (a NUL in a path included) log one line and return false or null.
/// </summary>
public static class FileUtility
{
    /// <summary>The longest path Linux accepts; longer ones fail at the system anyway, after costing a walk of every part.</summary>
    public const int MaxPathLength = 4096;

    public static string? GetRootPath(TargetDirectory targetDirectory) => targetDirectory switch
    {
        TargetDirectory.DataPath => Application.DataPath,
        TargetDirectory.PersistentDataPath => Application.PersistentDataPath,
        TargetDirectory.Cache => Application.TemporaryCachePath,
        TargetDirectory.StreamingAssets => Application.StreamingAssetsPath,
        _ => null,
    };

    /// <summary>
    /// The full path of <paramref name="path"/> below its root, or null (with an error) when it would
    /// leave the root: by its own steps, or through a symbolic link inside the root whose target
    /// (followed to the end, as the system would) lies outside it.
    /// </summary>
    public static string? GetGlobalPathToFile(string path, TargetDirectory targetDirectory)
    {
        if (path is null)
        {
            Log.Error("File path is missing.");
            return null;
        }

        if (path.Contains('\0', StringComparison.Ordinal))
        {
            Log.ErrorFormat("Path '{0}' contains a NUL character and is refused.", path.Replace("\0", "\\0", StringComparison.Ordinal));
            return null;
        }

        if (path.Length > MaxPathLength)
        {
            Log.ErrorFormat("Path '{0}...' is {1} characters long, more than any system accepts, and is refused.", path[..64], path.Length);
            return null;
        }

        try
        {
            return Resolve(path, targetDirectory);
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.ErrorFormat("Path '{0}' cannot be used in the {1} folder: {2}", path, targetDirectory, e.Message);
            return null;
        }
    }

    /// <summary>Joins parts with '/', the separator every platform accepts in relative paths.</summary>
    public static string CombinePath(params string[] parts) =>
        string.Join('/', parts.Where(p => !string.IsNullOrEmpty(p)).Select((p, i) => i == 0 ? p.TrimEnd('/', '\\') : p.Trim('/', '\\')));

    public static bool FileExists(string path, TargetDirectory targetDirectory) =>
        GetGlobalPathToFile(path, targetDirectory) is { } full && File.Exists(full);

    public static bool DirectoryExists(string path, TargetDirectory targetDirectory) =>
        GetGlobalPathToFile(path, targetDirectory) is { } full && Directory.Exists(full);

    public static string? ReadTextFile(string path, TargetDirectory targetDirectory) =>
        Guard(path, targetDirectory, "read", full => File.ReadAllText(full, Encoding.UTF8), write: false, file: true);

    public static byte[]? ReadBinaryFile(string path, TargetDirectory targetDirectory) =>
        Guard(path, targetDirectory, "read", File.ReadAllBytes, write: false, file: true);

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
        }, write: true, file: true);

    /// <summary>Moves a file within one root, creating the destination folder; an existing destination is replaced only when asked.</summary>
    public static bool MoveFile(string sourcePath, string destinationPath, TargetDirectory targetDirectory, bool overwrite = false)
    {
        var destination = targetDirectory == TargetDirectory.StreamingAssets ? null : GetGlobalPathToFile(destinationPath, targetDirectory);
        if (destination is null || IsRootItself(destination, targetDirectory, destinationPath))
        {
            RefuseWrite(destinationPath, targetDirectory);
            return false;
        }

        return Guard(sourcePath, targetDirectory, "move", full =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Move(full, destination, overwrite);
            return true;
        }, write: true, file: true);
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
        }, write: true, file: true);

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
            if (IsRoot(full, targetDirectory))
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

    /// <summary>
    /// Files below a folder matching a file-name pattern ("*" and "?" only: no folders, no ".."), as
    /// paths relative to the root with '/' separators. Links are not listed or followed, since
    /// they may lead out of the root.
    /// </summary>
    public static IReadOnlyList<string> GetFiles(string path, string searchPattern, TargetDirectory targetDirectory, bool recursive = true)
    {
        if (searchPattern is null || searchPattern.AsSpan().IndexOfAny('/', '\\', '\0') >= 0 || searchPattern.Contains("..", StringComparison.Ordinal))
        {
            Log.ErrorFormat("Search pattern '{0}' must be a file name pattern without folders or '..'; nothing is listed.", searchPattern?.Replace("\0", "\\0", StringComparison.Ordinal));
            return [];
        }

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = recursive,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        };
        return Guard<IReadOnlyList<string>>(path, targetDirectory, "list", full =>
        {
            if (!Directory.Exists(full))
            {
                return [];
            }

            var root = GetRootPath(targetDirectory) is { Length: > 0 } r ? Path.GetFullPath(r) : null;
            return Directory.EnumerateFiles(full, searchPattern, options)
                .Select(f => (root is null ? f : Path.GetRelativePath(root, f)).Replace('\\', '/'))
                .ToList();
        }, write: false) ?? [];
    }

    private static T? Guard<T>(string path, TargetDirectory targetDirectory, string action, Func<string, T> operation, bool write, bool file = false)
    {
        if (write && targetDirectory == TargetDirectory.StreamingAssets)
        {
            RefuseWrite(path, targetDirectory);
            return default;
        }

        var full = GetGlobalPathToFile(path, targetDirectory);
        if (full is null || (file && IsRootItself(full, targetDirectory, path)))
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

    private static bool IsRoot(string full, TargetDirectory targetDirectory) =>
        targetDirectory != TargetDirectory.Global
        && GetRootPath(targetDirectory) is { Length: > 0 } root
        && string.Equals(Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)), StringComparison.Ordinal);

    /// <summary>A file operation on "" or "." would act on the root folder (and write its temporary file beside it).</summary>
    private static bool IsRootItself(string full, TargetDirectory targetDirectory, string path)
    {
        if (!IsRoot(full, targetDirectory))
        {
            return false;
        }

        Log.ErrorFormat("Path '{0}' names the {1} folder itself, not a file in it, and is refused.", path, targetDirectory);
        return true;
    }

    private static void RefuseWrite(string path, TargetDirectory targetDirectory)
    {
        if (targetDirectory == TargetDirectory.StreamingAssets)
        {
            Log.ErrorFormat("'{0}' is in the read-only streaming assets and cannot be changed.", path);
        }
    }

    private static string? Resolve(string path, TargetDirectory targetDirectory)
    {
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
        if (!IsInside(full, fullRoot))
        {
            Log.ErrorFormat("Path '{0}' leaves the {1} folder and is refused.", path, targetDirectory);
            return null;
        }

        // The root itself may live behind a link (a data folder moved elsewhere); what must not
        // happen is a link below it leading out.
        var realRoot = RealPath(fullRoot);
        var realFull = RealPath(full);
        if (realRoot is null || realFull is null || !IsInside(realFull, realRoot))
        {
            Log.ErrorFormat("Path '{0}' leads out of the {1} folder through a link and is refused.", path, targetDirectory);
            return null;
        }

        return full;
    }

    private static bool IsInside(string full, string root)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        root = Path.TrimEndingDirectorySeparator(root);
        return string.Equals(Path.TrimEndingDirectorySeparator(full), root, comparison)
            || full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, comparison);
    }

    /// <summary>
    /// Where a full path really leads: every symbolic link on the way is replaced by its target,
    /// the way the system walks a path, and ".." after a link steps out of the link's target.
    /// Parts that do not exist yet are kept as they are. Null for a loop of links.
    /// </summary>
    private static string? RealPath(string fullPath)
    {
        const int maxLinks = 40;
        var current = Path.GetPathRoot(fullPath) ?? string.Empty;
        var pending = new Stack<string>();
        PushParts(fullPath[current.Length..], pending);
        var links = 0;
        while (pending.TryPop(out var part))
        {
            if (part is "" or ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            var target = entry.LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }

            if (++links > maxLinks)
            {
                return null;
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? current;
                target = target[current.Length..];
            }

            PushParts(target, pending);
        }

        return current;
    }

    private static void PushParts(string relative, Stack<string> pending)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
    }

    private static bool HasDriveLetter(string path) => path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]);
}
