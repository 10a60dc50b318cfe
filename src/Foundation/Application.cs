namespace Orvella;

/// <summary>
/// Application facts read from the engine once at start, so any thread can read them afterwards
/// without calling the engine. Distinct from the engine's own application object.
/// </summary>
public static class Application
{
    public const bool ApplicationIsPlaying = true;
    public const bool IsDevelopmentBuild = false;

    public static bool IsBatchMode { get; set; }

    public static string DataPath { get; set; } = string.Empty;

    public static string PersistentDataPath { get; set; } = string.Empty;

    public static string TemporaryCachePath { get; set; } = string.Empty;

    public static string StreamingAssetsPath { get; set; } = string.Empty;

    /// <summary>Copies the engine's application facts into the properties; the framework calls it at start.</summary>
    public static void CacheRuntimeValues()
    {
        DataPath = BeadBench.Engine.Application.DataPath;
        PersistentDataPath = BeadBench.Engine.Application.PersistentDataPath;
        TemporaryCachePath = BeadBench.Engine.Application.TemporaryCachePath;
        StreamingAssetsPath = BeadBench.Engine.Application.StreamingAssetsPath;
        IsBatchMode = BeadBench.Engine.Application.IsBatchMode;
    }
}
