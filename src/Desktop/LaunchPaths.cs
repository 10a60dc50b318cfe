namespace BeadBench.Desktop;

/// <summary>
/// Checks the paths a run will write to before anything starts, so a folder given as a screenshot,
/// a file given as the data folder or a place that cannot be written is one clear line and exit
/// code 2 instead of a whole run whose output, or the player's progress, is lost at the end.
/// </summary>
public static class LaunchPaths
{
    /// <summary>The screenshot can be written at <paramref name="path"/>: a .png file in a folder that exists or can be made.</summary>
    public static bool CheckScreenshot(string path, out string? error)
    {
        error = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"--screenshot cannot use '{path}': {e.Message}";
            return false;
        }

        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path))
        {
            error = $"--screenshot needs a file name such as shot.png; '{path}' is a folder.";
            return false;
        }

        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"--screenshot writes a PNG; the file name should end in .png, not '{Path.GetFileName(full)}'.";
            return false;
        }

        try
        {
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            if (File.Exists(full))
            {
                // Opened for writing without truncating: an older picture stays until the new one is taken.
                using (new FileStream(full, FileMode.Open, FileAccess.Write))
                {
                }
            }
            else
            {
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"--screenshot cannot write '{path}': {e.Message}";
            return false;
        }

        return true;
    }

    /// <summary>
    /// The data folder exists (it is made when missing) and takes a new file. <paramref name="flag"/>
    /// names the option the folder came from, or is null for the player's own data folder.
    /// </summary>
    public static bool PrepareDataFolder(string folder, string? flag, out string? error)
    {
        error = null;
        string what = flag is null ? $"the data folder '{folder}'" : $"{flag} '{folder}'";
        try
        {
            string full = Path.GetFullPath(folder);
            if (File.Exists(full))
            {
                error = $"{what} is a file, not a folder; stored progress and logs need a folder.";
                return false;
            }

            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, $".write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{what} cannot be written, so progress could not be saved: {e.Message}";
            return false;
        }

        return true;
    }
}
