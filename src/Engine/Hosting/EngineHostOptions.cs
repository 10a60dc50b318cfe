namespace BeadBench.Engine;

public sealed class EngineHostOptions
{
    /// <summary>
    /// Folder for stored settings and saved files. Null (tests) gives a fresh temporary folder and
    /// keeps stored settings in memory; the desktop program passes the player's data folder.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>Folder for log files; null puts them in "logs" under the data folder.</summary>
    public string? LogFolder { get; init; }

    /// <summary>Files shipped with the game; null means the StreamingAssets folder beside the executable.</summary>
    public string? StreamingAssetsFolder { get; init; }

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    /// <summary>Frame time used by <see cref="EngineHost.Step()"/> without an argument.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Seed for <see cref="EngineRandom"/>, so the run repeats its draws; null draws freely.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>No window: tests, servers and the --headless flag.</summary>
    public bool BatchMode { get; init; } = true;

    /// <summary>Echo console entries to standard error.</summary>
    public bool ConsoleToStandardError { get; init; }

    /// <summary>Least severe entry echoed to standard error; the log file always keeps every entry.</summary>
    public ConsoleSeverity StandardErrorMinimumSeverity { get; init; } = ConsoleSeverity.Info;

    /// <summary>Write console entries to a log file.</summary>
    public bool WriteLogFile { get; init; }
}
