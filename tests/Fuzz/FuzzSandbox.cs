namespace BeadBench.Fuzz;

/// <summary>
/// The folders one fuzz run works in, laid out so that an escape shows:
/// <code>
/// root/box/data       the player's data folder (persistent data, emptied before every input)
/// root/box/streaming  the shipped files (streaming assets)
/// root/box/cache      the cache folder
/// root/outside/       a neighbour with a bait file that nothing may read, change or add to
/// </code>
/// Anything that appears in root or box besides these, or any change in outside, is a leak.
/// </summary>
public sealed class FuzzSandbox : IDisposable
{
    public const string BaitText = "bait: a file outside the data folder";

    private static readonly string[] boxEntries = ["cache", "data", "streaming"];
    private static readonly string[] rootEntries = ["box", "outside"];

    public FuzzSandbox()
    {
        Root = Directory.CreateTempSubdirectory("beadbench-fuzz-").FullName;
        DataFolder = Directory.CreateDirectory(Path.Combine(Root, "box", "data")).FullName;
        StreamingFolder = Directory.CreateDirectory(Path.Combine(Root, "box", "streaming")).FullName;
        CacheFolder = Directory.CreateDirectory(Path.Combine(Root, "box", "cache")).FullName;
        OutsideFolder = Directory.CreateDirectory(Path.Combine(Root, "outside")).FullName;
        BaitFile = Path.Combine(OutsideFolder, "bait.txt");
        File.WriteAllText(BaitFile, BaitText);
    }

    public string Root { get; }

    public string DataFolder { get; }

    public string StreamingFolder { get; }

    public string CacheFolder { get; }

    public string OutsideFolder { get; }

    public string BaitFile { get; }

    /// <summary>Writes a file into the data folder and gives its full path.</summary>
    public string WriteData(string relativePath, byte[] bytes) => Write(DataFolder, relativePath, bytes);

    /// <summary>Writes a file into the shipped files and gives its full path.</summary>
    public string WriteStreaming(string relativePath, byte[] bytes) => Write(StreamingFolder, relativePath, bytes);

    /// <summary>Empties the data, streaming and cache folders, removing links without following them.</summary>
    public void Clear()
    {
        Empty(DataFolder);
        Empty(StreamingFolder);
        Empty(CacheFolder);
    }

    /// <summary>What leaked out of the box since it was made, or null when nothing did.</summary>
    public string? FindLeak()
    {
        var extraRoot = Extra(Root, rootEntries);
        if (extraRoot is not null)
        {
            return $"a file or folder appeared beside the box ('{extraRoot}')";
        }

        var extraBox = Extra(Path.Combine(Root, "box"), boxEntries);
        if (extraBox is not null)
        {
            return $"a file or folder appeared beside the data folder ('{extraBox}')";
        }

        var outside = Directory.GetFileSystemEntries(OutsideFolder);
        if (outside.Length != 1 || !File.Exists(BaitFile))
        {
            return $"the folder outside the box changed ({string.Join(", ", outside.Select(Path.GetFileName))})";
        }

        return File.ReadAllText(BaitFile) == BaitText ? null : "the bait file outside the data folder was changed";
    }

    public void Dispose()
    {
        try
        {
            Empty(Root);
            Directory.Delete(Root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's temp cleanup.
        }
    }

    private static string Write(string folder, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string? Extra(string folder, string[] expected)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            var name = Path.GetFileName(entry);
            if (Array.IndexOf(expected, name) < 0)
            {
                return name;
            }
        }

        return null;
    }

    private static void Empty(string folder)
    {
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            try
            {
                if (entry.LinkTarget is not null || entry is FileInfo)
                {
                    // A link goes, never what it points at.
                    if (entry is DirectoryInfo link)
                    {
                        link.Delete(recursive: false);
                    }
                    else
                    {
                        entry.Attributes = FileAttributes.Normal;
                        entry.Delete();
                    }
                }
                else
                {
                    Empty(entry.FullName);
                    ((DirectoryInfo)entry).Delete(recursive: false);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file a parser still holds open is removed on a later clear.
            }
        }
    }
}
