namespace BeadBench.Engine;

/// <summary>
/// Where the player's files live by default on each desktop platform: data (settings, cache of
/// downloads the game keeps), state (logs) and a throw-away cache. Follows the XDG base-directory
/// rules on Linux.
/// </summary>
public static class DataFolders
{
    /// <summary>Folder name under the XDG folders on Linux.</summary>
    public const string UnixFolderName = "beadbench";

    /// <summary>Folder name on Windows and macOS.</summary>
    public const string FolderName = "BeadBench";

    internal enum Kind
    {
        Data,
        State,
        Logs,
        Cache,
    }

    /// <summary>$XDG_DATA_HOME/beadbench, ~/.local/share/beadbench; %APPDATA%\BeadBench; ~/Library/Application Support/BeadBench.</summary>
    public static string DefaultDataFolder => Resolve(Kind.Data);

    /// <summary>$XDG_STATE_HOME/beadbench, ~/.local/state/beadbench; %LOCALAPPDATA%\BeadBench; ~/Library/Application Support/BeadBench.</summary>
    public static string StateFolder => Resolve(Kind.State);

    /// <summary>The "logs" folder of <see cref="StateFolder"/> (~/Library/Logs/BeadBench on macOS).</summary>
    public static string LogFolder => Resolve(Kind.Logs);

    /// <summary>$XDG_CACHE_HOME/beadbench, ~/.cache/beadbench; %LOCALAPPDATA%\BeadBench\Cache; ~/Library/Caches/BeadBench.</summary>
    public static string CacheFolder => Resolve(Kind.Cache);

    /// <summary>Creates <paramref name="folder"/> when missing. Returns false (and logs) when it cannot.</summary>
    public static bool EnsureExists(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e)
        {
            EngineConsole.Error($"Cannot create the folder \"{folder}\": {e.Message}");
            return false;
        }
    }

    internal static string Resolve(Kind kind) =>
        Resolve(kind, Application.Platform, Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>The folder for <paramref name="kind"/> given a platform, an environment and a home folder.</summary>
    internal static string Resolve(Kind kind, RuntimePlatform platform, Func<string, string?> environment, string home)
    {
        switch (platform)
        {
            case RuntimePlatform.WindowsPlayer:
                var roaming = Absolute(environment("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
                var local = Absolute(environment("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                return kind switch
                {
                    Kind.Data => Path.Combine(roaming, FolderName),
                    Kind.State => Path.Combine(local, FolderName),
                    Kind.Logs => Path.Combine(local, FolderName, "logs"),
                    _ => Path.Combine(local, FolderName, "Cache"),
                };
            case RuntimePlatform.OSXPlayer:
                var library = Path.Combine(home, "Library");
                return kind switch
                {
                    Kind.Data or Kind.State => Path.Combine(library, "Application Support", FolderName),
                    Kind.Logs => Path.Combine(library, "Logs", FolderName),
                    _ => Path.Combine(library, "Caches", FolderName),
                };
            default:
                // XDG: a variable that is unset, empty or relative is ignored.
                return kind switch
                {
                    Kind.Data => Path.Combine(Absolute(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), UnixFolderName),
                    Kind.State => Path.Combine(Absolute(environment("XDG_STATE_HOME")) ?? Path.Combine(home, ".local", "state"), UnixFolderName),
                    Kind.Logs => Path.Combine(Absolute(environment("XDG_STATE_HOME")) ?? Path.Combine(home, ".local", "state"), UnixFolderName, "logs"),
                    _ => Path.Combine(Absolute(environment("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache"), UnixFolderName),
                };
        }
    }

    private static string? Absolute(string? path) =>
        string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) ? null : path;

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetEnvironmentVariable("HOME");
        }

        // Without any home (a bare service account) the player's files still need somewhere to go.
        return string.IsNullOrEmpty(home) ? Path.Combine(Path.GetTempPath(), UnixFolderName + "-home") : home;
    }
}
