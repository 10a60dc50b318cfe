using System.Net.NetworkInformation;

namespace BeadBench.Engine;

/// <summary>
/// Facts about the running application: its folders, platform, network reachability, focus and
/// pause, and opening addresses. The host configures the folders and raises the notifications.
/// </summary>
public static class Application
{
    /// <summary>Name of the folder of shipped read-only files beside the executable.</summary>
    public const string StreamingAssetsFolderName = "StreamingAssets";

    /// <summary>How long a real reachability check is reused, in seconds.</summary>
    private const double ReachabilityCacheSeconds = 2.0;

    private static readonly object gate = new();
    private static string? persistentDataPath;
    private static string? streamingAssetsPath;
    private static string? temporaryCachePath;
    private static bool persistentDataChecked;
    private static bool cacheChecked;
    private static NetworkReachability? reachabilityOverride;
    private static NetworkReachability measuredReachability;
    private static double measuredAt = double.NegativeInfinity;
    private static bool reachabilityFailureLogged;
    private static bool quitting;

    /// <summary>Raised with true when the window gains focus and false when it loses it.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the application is paused (minimised, sent to background) and false on resume.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised once when the application is about to quit, before stored settings are saved.</summary>
    public static event Action? Quitting;

    public static RuntimePlatform Platform { get; } = DetectPlatform();

    /// <summary>The player's data folder, created on first use. Settings and downloads live here.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = persistentDataPath ??= Path.GetFullPath(DataFolders.DefaultDataFolder);
            if (!persistentDataChecked)
            {
                persistentDataChecked = true;
                DataFolders.EnsureExists(path);
            }

            return path;
        }
    }

    /// <summary>Read-only files shipped with the game: "StreamingAssets" beside the executable.</summary>
    public static string StreamingAssetsPath =>
        streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, StreamingAssetsFolderName);

    /// <summary>A folder for files that may be deleted at any time, created on first use.</summary>
    public static string TemporaryCachePath
    {
        get
        {
            var path = temporaryCachePath ??= Path.GetFullPath(DataFolders.CacheFolder);
            if (!cacheChecked)
            {
                cacheChecked = true;
                DataFolders.EnsureExists(path);
            }

            return path;
        }
    }

    /// <summary>The folder the game's own files were installed in (read-only).</summary>
    public static string DataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>True while the host runs frames.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>True when running without a window (tests, headless runs).</summary>
    public static bool IsBatchMode { get; private set; }

    /// <summary>Whether the window has focus, as last reported by the host.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Whether the application is paused, as last reported by the host.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>The game asked to end the run (a quit button); the host closes at the end of the frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after this frame; the usual quitting handlers then run.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>
    /// How the internet can be reached. By default a real check: any network interface that is up
    /// and not loopback. Setting it (tests, the host's offline switch) fixes the answer until reset.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (reachabilityOverride is { } fixedValue)
            {
                return fixedValue;
            }

            var now = Time.RealtimeSinceStartupUnsafe;
            lock (gate)
            {
                if (now - measuredAt >= ReachabilityCacheSeconds)
                {
                    measuredReachability = MeasureReachability();
                    measuredAt = now;
                }

                return measuredReachability;
            }
        }

        set => reachabilityOverride = value;
    }

    /// <summary>Web address that "market:" links are turned into (path and query appended).</summary>
    public static string StoreWebAddress
    {
        get => UrlOpener.StoreWebAddress;
        set => UrlOpener.StoreWebAddress = value;
    }

    /// <summary>
    /// Opens an http, https or market address with the desktop's opener. Returns false, with an
    /// error in the console, for any other address or when no opener could be started.
    /// </summary>
    public static bool OpenURL(string url) => UrlOpener.Open(url);

    /// <summary>Whether <see cref="OpenURL"/> would hand this address to the system (http, https or market).</summary>
    public static bool CanOpenURL(string? url) => UrlOpener.TryResolve(url, out _, out _);

    /// <summary>Sets the folders the host chose and whether it runs without a window.</summary>
    internal static void Configure(string dataFolder, string? streamingAssets, string? cache, bool batchMode)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        persistentDataPath = Path.GetFullPath(dataFolder);
        persistentDataChecked = true;
        DataFolders.EnsureExists(persistentDataPath);
        streamingAssetsPath = string.IsNullOrWhiteSpace(streamingAssets) ? null : Path.GetFullPath(streamingAssets);
        temporaryCachePath = string.IsNullOrWhiteSpace(cache) ? null : Path.GetFullPath(cache);
        cacheChecked = false;
        IsBatchMode = batchMode;
    }

    /// <summary>Returns reachability to the real check.</summary>
    internal static void ResetInternetReachability()
    {
        reachabilityOverride = null;
        lock (gate)
        {
            measuredAt = double.NegativeInfinity;
        }
    }

    internal static void NotifyFocusChanged(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        Raise(FocusChanged, focused, nameof(FocusChanged));
    }

    internal static void NotifyPauseChanged(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Raise(PauseChanged, paused, nameof(PauseChanged));
    }

    /// <summary>Tells subscribers the application quits, then writes the stored settings. Runs once.</summary>
    internal static void NotifyQuitting()
    {
        if (quitting)
        {
            return;
        }

        quitting = true;
        if (Quitting is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action)handler)();
                }
                catch (Exception e)
                {
                    EngineConsole.Error($"A {nameof(Quitting)} handler failed: {e}");
                }
            }
        }

        // Whatever the handlers stored must reach the disk before the process ends.
        StoredSettings.Save();
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void Reset()
    {
        persistentDataPath = null;
        streamingAssetsPath = null;
        temporaryCachePath = null;
        persistentDataChecked = false;
        cacheChecked = false;
        IsPlaying = false;
        IsBatchMode = false;
        IsFocused = true;
        IsPaused = false;
        IsQuitRequested = false;
        quitting = false;
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        reachabilityFailureLogged = false;
        ResetInternetReachability();
        UrlOpener.Reset();
    }

    private static void Raise(Action<bool>? handlers, bool value, string name)
    {
        if (handlers is null)
        {
            return;
        }

        // One failing subscriber must not keep the others from hearing about the change.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(value);
            }
            catch (Exception e)
            {
                EngineConsole.Error($"A {name} handler failed: {e}");
            }
        }
    }

    private static NetworkReachability MeasureReachability()
    {
        try
        {
            var best = NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    best = NetworkReachability.ReachableViaCarrierDataNetwork;
                    continue;
                }

                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }

            return best;
        }
        catch (Exception e)
        {
            // Not knowing is not the same as offline: let the network calls themselves find out.
            if (!reachabilityFailureLogged)
            {
                reachabilityFailureLogged = true;
                EngineConsole.Warning($"Cannot list the network interfaces ({e.Message}); assuming the network is reachable.");
            }

            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid())
        {
            return RuntimePlatform.Android;
        }

        if (OperatingSystem.IsIOS())
        {
            return RuntimePlatform.IPhonePlayer;
        }

        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        if (OperatingSystem.IsMacOS())
        {
            return RuntimePlatform.OSXPlayer;
        }

        return OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Unknown;
    }
}
