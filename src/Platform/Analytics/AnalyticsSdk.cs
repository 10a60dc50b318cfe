using BeadBench.Engine;

namespace BeadBench.Platform.Analytics;

/// <summary>
/// Where the game finds its analytics SDK. Unless another SDK is installed, it is the desktop SDK
/// writing to the current data folder; a new engine host with another data folder gets a fresh one,
/// so runs (and tests) never write into each other's files.
/// </summary>
public static class AnalyticsSdk
{
    private static readonly object gate = new();
    private static IAnalyticsSdk? installed;
    private static DesktopAnalyticsSdk? desktop;

    public static IAnalyticsSdk Current
    {
        get
        {
            lock (gate)
            {
                return installed ?? DesktopForCurrentFolder();
            }
        }
    }

    /// <summary>The desktop SDK of the current data folder, or null when another SDK is installed.</summary>
    public static DesktopAnalyticsSdk? Desktop
    {
        get
        {
            lock (gate)
            {
                return installed is null ? DesktopForCurrentFolder() : installed as DesktopAnalyticsSdk;
            }
        }
    }

    /// <summary>Installs the SDK the game reports to; null returns to the desktop SDK.</summary>
    public static void Install(IAnalyticsSdk? sdk)
    {
        lock (gate)
        {
            installed = sdk;
        }
    }

    private static DesktopAnalyticsSdk DesktopForCurrentFolder()
    {
        var file = DesktopAnalyticsSdk.FileIn(Application.PersistentDataPath);
        if (desktop is null || desktop.FilePath != Path.GetFullPath(file))
        {
            desktop = new DesktopAnalyticsSdk(file);
        }

        return desktop;
    }
}
