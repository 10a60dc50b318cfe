using System.Text.Json;
using BeadBench.Engine;

namespace BeadBench.Platform.Packages;

/// <summary>
/// The installed applications on a desktop: the package names listed in "installed-apps.json" in
/// the data folder (a JSON array of text), none when the file is absent. A damaged file is
/// reported once and counts as no applications; the file is read again when it changes.
/// </summary>
public sealed class DesktopPackageManager : IPackageManager
{
    public const string FileName = "installed-apps.json";

    private static readonly DateTime MissingFileTime = DateTime.FromFileTimeUtc(0);

    private readonly string filePath;
    private HashSet<string> installed = new(StringComparer.Ordinal);
    private DateTime readStamp = DateTime.MinValue;
    private bool fileSeen;

    public DesktopPackageManager(string dataFolder) => filePath = Path.Combine(dataFolder, FileName);

    public string FilePath => filePath;

    public bool HasLaunchIntentForPackage(string packageName)
    {
        if (string.IsNullOrWhiteSpace(packageName))
        {
            return false;
        }

        Refresh();
        return installed.Contains(packageName.Trim());
    }

    private void Refresh()
    {
        DateTime stamp;
        try
        {
            // One look at the file per question (the waterfalls ask for every entry they test):
            // a missing file reads as the earliest time there is.
            stamp = File.GetLastWriteTimeUtc(filePath);
            if (stamp == MissingFileTime)
            {
                installed.Clear();
                fileSeen = false;
                return;
            }

            if (fileSeen && stamp == readStamp)
            {
                return;
            }

            fileSeen = true;
            readStamp = stamp;
            installed = Parse(File.ReadAllText(filePath), out var error);
            if (error is not null)
            {
                EngineConsole.Warning($"Packages: \"{filePath}\" {error}; no applications count as installed.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"Packages: cannot read \"{filePath}\" ({e.Message}); no applications count as installed.");
            installed.Clear();
        }
    }

    /// <summary>The package names of a JSON array of text; an empty set and a reason for anything else.</summary>
    public static HashSet<string> Parse(string text, out string? error)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = "is not a JSON array of package names";
                return names;
            }

            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                {
                    error = "lists something other than a package name";
                    names.Clear();
                    return names;
                }

                names.Add(item.GetString()!.Trim());
            }
        }
        catch (JsonException e)
        {
            error = $"is not JSON ({e.Message})";
            names.Clear();
        }
        catch (InvalidOperationException)
        {
            error = "holds an escaped character that is not text";
            names.Clear();
        }

        return names;
    }
}
