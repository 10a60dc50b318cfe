using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Platform.RemoteConfig;

/// <summary>
/// The remote-configuration plug-in on a desktop. A fetch reads a JSON object of text values from
/// the services address ("remote-config" on the development server, "remote-config.json" in a
/// folder) on a worker and answers on the main thread. A successful fetch is kept in the data
/// folder with its time, and a fetch within the minimum interval of it (in this run or a later
/// one, from the same address) answers from those values without asking the server, as the native
/// plug-in throttles. With no address the fetch fails, as on a device that is offline.
/// </summary>
public sealed class DesktopRemoteConfig : IRemoteConfigPlugin
{
    public const string EndpointPath = "remote-config";
    public const string FileName = "remote-config.json";

    private readonly NativePlatform platform;
    private readonly TimeProvider clock;
    private readonly RemoteConfigCache cache;
    private readonly object gate = new();
    private IReadOnlyList<RemoteConfigEntry> values = [];
    private int minimumFetchInterval = -1;
    private bool fetching;

    public DesktopRemoteConfig(NativePlatform platform, string dataFolder, TimeProvider clock)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        cache = new RemoteConfigCache(dataFolder);
    }

    /// <summary>The address a fetch reads; null when no services address is configured.</summary>
    public Uri? Address => platform.Services?.Resolve(EndpointPath, FileName);

    /// <summary>Where the last successful fetch is kept.</summary>
    public string CacheFile => cache.FilePath;

    /// <summary>How the last fetch ended, for the SDK inspector: "server", "kept values", "failed: ...".</summary>
    public string LastOutcome { get; private set; } = "not fetched";

    public void Initialize(int minimumFetchIntervalSeconds)
    {
        if (minimumFetchIntervalSeconds < 0)
        {
            EngineConsole.Error($"Remote config: a minimum fetch interval of {minimumFetchIntervalSeconds} s is not valid; the plug-in did not start.");
            platform.SendMessage(IRemoteConfigPlugin.CallbackObjectName, "OnInitializeFailed", null);
            return;
        }

        minimumFetchInterval = minimumFetchIntervalSeconds;
        platform.SendMessage(IRemoteConfigPlugin.CallbackObjectName, "OnInitializeSucceeded", null);
    }

    public void Fetch()
    {
        if (minimumFetchInterval < 0)
        {
            EngineConsole.Warning("Remote config: fetch asked before the plug-in was initialised; it fails.");
            Answer(false, "failed: not initialised");
            return;
        }

        var address = Address;
        if (address is null)
        {
            EngineConsole.Info("Remote config: no services address is configured, so the fetch fails as it does offline; the local values stand.");
            Answer(false, "failed: no address");
            return;
        }

        lock (gate)
        {
            if (fetching)
            {
                // The fetch in flight answers for this request too.
                return;
            }

            fetching = true;
        }

        var now = clock.GetUtcNow();
        var kept = cache.Load();
        if (kept is not null && kept.Address == address.AbsoluteUri && kept.FetchedAt <= now
            && (now - kept.FetchedAt).TotalSeconds < minimumFetchInterval)
        {
            lock (gate)
            {
                values = kept.Values;
                fetching = false;
            }

            EngineConsole.Info($"Remote config: last fetched {(now - kept.FetchedAt).TotalSeconds:0} s ago, within the minimum interval of {minimumFetchInterval} s; answering with those {kept.Values.Count} values.");
            Answer(true, "kept values");
            return;
        }

        var timeout = platform.Timings.RemoteConfigTimeout;
        var stopping = platform.Stopping;
        _ = Task.Run(() => FetchFromServiceAsync(address, timeout, stopping), stopping);
    }

    public IReadOnlyList<RemoteConfigEntry> GetRemoteConfigs()
    {
        lock (gate)
        {
            return values;
        }
    }

    private async Task FetchFromServiceAsync(Uri address, TimeSpan timeout, CancellationToken stopping)
    {
        bool ok = false;
        string outcome;
        try
        {
            var text = await ServiceFetch.GetTextAsync(address, timeout, stopping).ConfigureAwait(false);
            if (RemoteConfigJson.TryParse(text, out var entries, out var error))
            {
                lock (gate)
                {
                    values = entries;
                }

                cache.Save(new RemoteConfigCache.Snapshot(address.AbsoluteUri, clock.GetUtcNow(), entries));
                ok = true;
                outcome = "server";
                Log(ConsoleSeverity.Info, $"Remote config: fetched {entries.Count} values from {ServiceFetch.Describe(address)}.", stopping);
            }
            else
            {
                outcome = "failed: " + error;
                Log(ConsoleSeverity.Warning, $"Remote config: the answer from {ServiceFetch.Describe(address)} is refused: {error}. The values in force stay.", stopping);
            }
        }
        catch (ServiceFetchException e)
        {
            outcome = "failed: " + e.Message;
            Log(ConsoleSeverity.Warning, $"Remote config: fetch failed: {e.Message}. The values in force stay.", stopping);
        }
        catch (OperationCanceledException)
        {
            // The run ended; nobody is left to answer.
            return;
        }
        finally
        {
            lock (gate)
            {
                fetching = false;
            }
        }

        Answer(ok, outcome);
    }

    private void Answer(bool succeeded, string outcome)
    {
        LastOutcome = outcome;
        platform.SendMessage(IRemoteConfigPlugin.CallbackObjectName, succeeded ? "OnFetchSucceeded" : "OnFetchFailed", null);
    }

    private static void Log(ConsoleSeverity severity, string message, CancellationToken stopping)
    {
        if (!stopping.IsCancellationRequested)
        {
            EngineConsole.Write(severity, message);
        }
    }
}
