namespace Orvella.Utility;

/// <summary>The root a relative path is resolved against.</summary>
public enum TargetDirectory
{
    /// <summary>The path is absolute (or relative to the working folder) and is used as given.</summary>
    Global = 0,
    DataPath = 1,
    PersistentDataPath = 2,
    Cache = 3,

    /// <summary>Files shipped with the application; read-only.</summary>
    StreamingAssets = 4,
}
