using System.Text;

namespace BeadBench.DevServer;

/// <summary>
/// The server's data folder. Endpoint groups keep their editable files here and read them on every
/// request, so an edit takes effect on the next request without a restart. A file that is missing
/// at start is written with its default content; a file the developer has edited is never touched.
/// </summary>
public sealed class DevServerData
{
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public DevServerData(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>The PostgreSQL connection string of <c>--db</c>; null keeps records in SQLite in the folder.</summary>
    public string? DatabaseConnection { get; init; }

    /// <summary>The full path of a file in the data folder. Only plain names and sub-folders of the folder are allowed.</summary>
    public string PathOf(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Folder, relativePath));
        var root = Path.TrimEndingDirectorySeparator(Folder) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relativePath}' is outside the data folder.", nameof(relativePath));
        }

        return full;
    }

    /// <summary>Writes a file's default content when the file does not exist yet.</summary>
    public void EnsureFile(string relativePath, string defaultContent)
    {
        var path = PathOf(relativePath);
        if (File.Exists(path))
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WriteAtomically(path, defaultContent);
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public byte[]? ReadBytes(string relativePath)
    {
        var path = PathOf(relativePath);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Replaces a file in one step, so a request never reads it half written.</summary>
    public void WriteText(string relativePath, string content)
    {
        var path = PathOf(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WriteAtomically(path, content);
    }

    private static void WriteAtomically(string path, string content)
    {
        var temporary = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllText(temporary, content, utf8);
        File.Move(temporary, path, overwrite: true);
    }
}
