/*
 * Gives a test its own directory tree and points the static Application paths at it until Dispose.
 * Those paths are shared by the whole process, so two of these folders cannot be in use at the
 * same time.
 */
namespace Orvella.Tests.Fixtures;

/// <summary>A fresh folder set as every application root for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random GUID keeps folders of different tests and runs apart.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvella-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        foreach (var name in new[] { "data", "persistent", "cache", "streaming" })
        {
            Directory.CreateDirectory(System.IO.Path.Combine(Path, name));
        }

        Application.DataPath = System.IO.Path.Combine(Path, "data");
        Application.PersistentDataPath = System.IO.Path.Combine(Path, "persistent");
        Application.TemporaryCachePath = System.IO.Path.Combine(Path, "cache");
        Application.StreamingAssetsPath = System.IO.Path.Combine(Path, "streaming");
    }

    public string Path { get; }

    /// <summary>
    /// Combines with the root in force at the time of the call, so use it before Dispose.
    /// </summary>
    public string Persistent(string relative) => System.IO.Path.Combine(Application.PersistentDataPath, relative);

    public void Dispose()
    {
        Application.DataPath = Application.PersistentDataPath = Application.TemporaryCachePath = Application.StreamingAssetsPath = string.Empty;
        try
        {
            // An IOException here, such as from a file still open, leaves the folder behind
            // instead of failing the test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
