using BeadBench.Engine;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Native;

namespace BeadBench.Platform.Social;

/// <summary>
/// The social SDK on a desktop: initialisation finishes a moment after it is asked (and fails
/// without an application id); app activations and data-processing options are recorded in the
/// analytics sink, where the native SDK would report them to the network.
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    private readonly NativePlatform platform;
    private readonly Func<DesktopAnalyticsSdk?> sink;
    private readonly List<Action> waiting = [];
    private bool initialising;

    public DesktopSocialSdk(NativePlatform platform, Func<DesktopAnalyticsSdk?> sink)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
    }

    public bool IsInitialized { get; private set; }

    public string AppId { get; private set; } = string.Empty;

    public int Activations { get; private set; }

    public IReadOnlyList<string>? DataProcessingOptions { get; private set; }

    public void Init(string appId, string locale, Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        if (IsInitialized)
        {
            // As the native SDK: a repeated request completes without starting again.
            MainThreadDispatcher.Enqueue(onInitComplete);
            return;
        }

        waiting.Add(onInitComplete);
        if (initialising)
        {
            // Completes with the initialisation already under way.
            return;
        }

        initialising = true;
        AppId = appId ?? string.Empty;
        MainThreadDispatcher.Enqueue(InitialiseAfter(platform.Timings.SocialInitDelay, locale));
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            EngineConsole.Warning("Social: the app cannot be activated before the SDK has initialised.");
            return;
        }

        Activations++;
        sink()?.AddSocialRecord("activate_app", new Dictionary<string, object> { ["app_id"] = AppId });
    }

    public void SetDataProcessingOptions(IReadOnlyList<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        DataProcessingOptions = [.. options];
        sink()?.AddSocialRecord("data_processing_options", new Dictionary<string, object> { ["options"] = string.Join(",", options) });
    }

    private System.Collections.IEnumerator InitialiseAfter(float delay, string locale)
    {
        yield return new WaitForSecondsRealtime(delay);
        initialising = false;
        if (string.IsNullOrWhiteSpace(AppId))
        {
            EngineConsole.Error("Social: the SDK cannot initialise without an application id.");
        }
        else
        {
            IsInitialized = true;
            EngineConsole.Info($"Social: initialised for app {AppId} ({locale}).");
        }

        var callbacks = waiting.ToArray();
        waiting.Clear();
        foreach (var callback in callbacks)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                EngineConsole.Error($"Social: an initialisation callback failed: {e}");
            }
        }
    }
}
