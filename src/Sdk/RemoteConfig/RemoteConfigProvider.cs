using System.Text.Json;
using BeadBench.Engine;
using BeadBench.Platform.Native;
using BeadBench.Platform.RemoteConfig;

namespace BeadBench.Sdk.RemoteConfig;

/// <summary>
/// The SDK's table of remotely configured text values. It drives the native remote-configuration
/// plug-in (start with a minimum fetch interval, fetch, copy the fetched values) and hears its
/// answers as engine messages, which is why its object must be named exactly "FirebaseRemoteConfig".
/// The table is not kept between runs: until the first successful fetch every value is empty text
/// and callers fall back to their defaults or the local configuration.
/// </summary>
public sealed class RemoteConfigProvider : Behaviour
{
    public const string ObjectName = IRemoteConfigPlugin.CallbackObjectName;
    public const int MinimumFetchInterval = 3600;

    private static readonly RunScoped<RunState> run = new();

    private IRemoteConfigPlugin? remoteConfigJava;
    private Dictionary<string, string> remoteConfigs = new(StringComparer.Ordinal);

    /// <summary><see cref="Initialize"/> has been called in this run (before the plug-in answers).</summary>
    public static bool RemoteConfigInitialized => run.Value.initialized;

    /// <summary>At least one fetch succeeded in this run.</summary>
    public static bool RemoteConfigReady => run.Value.remoteConfigReady;

    /// <summary>At least one fetch finished in this run, successfully or not.</summary>
    public static bool RemoteConfigFetched => run.Value.remoteConfigFetched;

    public static RemoteConfigProvider? Instance => run.Value.instance;

    public static event Action? RemoteConfigInitializedSuccessfulEvent { add => run.Value.initializedSuccessful += value; remove => run.Value.initializedSuccessful -= value; }

    /// <summary>Never raised: a failed initialisation is reported as a failed fetch.</summary>
    public static event Action? RemoteConfigInitializedFailEvent { add => run.Value.initializedFail += value; remove => run.Value.initializedFail -= value; }

    public static event Action? RemoteConfigFetchedSuccessfulEvent { add => run.Value.fetchedSuccessful += value; remove => run.Value.fetchedSuccessful -= value; }

    public static event Action? RemoteConfigFetchedFailEvent { add => run.Value.fetchedFail += value; remove => run.Value.fetchedFail -= value; }

    /// <summary>The values in force, for the SDK inspector.</summary>
    public IReadOnlyDictionary<string, string> Values => remoteConfigs;

    /// <summary>Marks the remote configuration initialised and starts the plug-in with a minimum fetch interval of an hour.</summary>
    public static void Initialize()
    {
        var state = run.Value;
        state.initialized = true;
        state.instance?._Initialize(MinimumFetchInterval);
    }

    public static void FetchRemoteConfigNow() => run.Value.instance?._FetchRemoteConfig();

    /// <summary>The stored value of the key; empty text without a table or such a key, never null.</summary>
    public static string GetValueForKey(string key)
    {
        var provider = run.Value.instance;
        if (provider is null || key is null || !provider.remoteConfigs.TryGetValue(key, out var value))
        {
            return string.Empty;
        }

        return value;
    }

    public void FetchRemoteConfig() => _FetchRemoteConfig();

    public void _Initialize(int minimumFetchInterval)
    {
        if (AndroidUtils.IsHmsOnly())
        {
            return;
        }

        remoteConfigJava = NativePlatform.Current.RemoteConfig;
        if (remoteConfigJava is null)
        {
            EngineConsole.Error("Remote config: the native remote-configuration plug-in is missing; no value will be fetched.");
            return;
        }

        remoteConfigJava.Initialize(minimumFetchInterval);
    }

    public void _FetchRemoteConfig()
    {
        if (!AndroidUtils.IsHmsOnly())
        {
            remoteConfigJava?.Fetch();
        }
    }

    protected override void Awake() => run.Value.instance = this;

    protected override void OnDestroy()
    {
        var state = run.Value;
        if (state.instance == this)
        {
            state.instance = null;
        }
    }

    // ---- messages from the native plug-in ----

    private void OnInitializeSucceeded() => run.Value.initializedSuccessful?.Invoke();

    private void ConfigInitialized(string msg) => run.Value.initializedSuccessful?.Invoke();

    private void OnInitializeFailed() => FetchFailed();

    private void OnFetchFailed() => FetchFailed();

    private void ConfigLoadFailed(string msg) => FetchFailed();

    private void OnFetchSucceeded() => GetRemoteConfigData();

    /// <summary>The values as a JSON object; an empty text keeps the table and still counts as a successful fetch.</summary>
    private void ConfigJsonReceiver(string json)
    {
        if (json is { Length: 0 })
        {
            FetchSucceeded();
            return;
        }

        if (json is null)
        {
            EngineConsole.Error("Remote config: a JSON answer without text was received; it is ignored.");
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            EngineConsole.Error($"Remote config: the JSON answer cannot be read ({e.Message}); it is ignored.");
            return;
        }

        using (document)
        {
            remoteConfigs = new Dictionary<string, string>(StringComparer.Ordinal);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineConsole.Error($"Remote config: the JSON answer is a {document.RootElement.ValueKind}, not an object; the table is left empty.");
                return;
            }

            try
            {
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    var text = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
                    if (!remoteConfigs.TryAdd(member.Name, text))
                    {
                        EngineConsole.Error($"Remote config: the JSON answer gives \"{member.Name}\" twice; the values after it are not taken.");
                        return;
                    }
                }
            }
            catch (InvalidOperationException)
            {
                EngineConsole.Error("Remote config: the JSON answer holds an escaped character that is not text; the values after it are not taken.");
                return;
            }
        }

        FetchSucceeded();
    }

    private void GetRemoteConfigData()
    {
        if (remoteConfigJava is null)
        {
            EngineConsole.Error("Remote config: a fetch was reported before the plug-in was started; it is ignored.");
            return;
        }

        var list = remoteConfigJava.GetRemoteConfigs();
        remoteConfigs.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (!remoteConfigs.TryAdd(element.Key, element.Value))
            {
                EngineConsole.Error($"Remote config: the fetched values give \"{element.Key}\" twice; the values after it are not taken.");
                return;
            }
        }

        FetchSucceeded();
    }

    private static void FetchSucceeded()
    {
        var state = run.Value;
        state.remoteConfigReady = true;
        state.remoteConfigFetched = true;
        state.fetchedSuccessful?.Invoke();
    }

    private static void FetchFailed()
    {
        var state = run.Value;
        state.remoteConfigFetched = true;
        state.fetchedFail?.Invoke();
    }

    private sealed class RunState
    {
        public bool initialized;
        public bool remoteConfigReady;
        public bool remoteConfigFetched;
        public RemoteConfigProvider? instance;
        public Action? initializedSuccessful;
        public Action? initializedFail;
        public Action? fetchedSuccessful;
        public Action? fetchedFail;
    }
}
