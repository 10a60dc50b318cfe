using System.Text.Json;
using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Platform.Attribution;

/// <summary>
/// The attribution SDK on a desktop. A moment after <see cref="Start"/> it answers the install's
/// conversion data: from the services address when one is configured ("attribution/conversion" on
/// the development server, "attribution.json" in a folder), else from "attribution.json" in the
/// data folder when present, else an organic install. A server that fails, an unreadable answer or
/// one that is not a JSON object is reported as a conversion failure; a server that does not answer
/// at all leaves the SDK's own conversion time-out to decide.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public const string EndpointPath = "attribution/conversion";
    public const string FileName = "attribution.json";
    public const string InstallIdKey = "attribution_install_id";
    public const string LaunchedKey = "attribution_launched";
    public const int MaxAnswerBytes = 64 * 1024;

    private readonly NativePlatform platform;
    private readonly string dataFolder;
    private string callbackObject = string.Empty;
    private bool initialised;
    private bool started;
    private AttributionState state = new();
    private int answersDue;

    public DesktopAttributionSdk(NativePlatform platform, string dataFolder)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        this.dataFolder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
    }

    /// <summary>What the SDK was told and answered; the answer is written from a worker thread.</summary>
    public AttributionState State => Volatile.Read(ref state);

    /// <summary>
    /// True from the moment the conversion answer is being fetched until it has been sent to the
    /// game: the answer comes in wall-clock time from a worker thread, however the frames run.
    /// </summary>
    public bool AnswerDue => Volatile.Read(ref answersDue) > 0;

    public void Init(string devKey, string appId, string callbackObjectName)
    {
        callbackObject = callbackObjectName ?? string.Empty;
        Update(s => s with { AppId = appId ?? string.Empty, MaskedDevKey = Secrets.Mask(devKey) });
        if (string.IsNullOrEmpty(devKey) || string.IsNullOrEmpty(appId))
        {
            EngineConsole.Error("Attribution: the SDK needs an application id and a developer key; without them it reports no conversion data.");
            initialised = false;
            return;
        }

        initialised = true;
        EngineConsole.Info($"Attribution: initialised for app {appId} with developer key {State.MaskedDevKey}.");
    }

    public void SetCustomerUserId(string customerUserId) => Update(s => s with { CustomerUserId = customerUserId ?? string.Empty });

    public string GetAppsFlyerId() => InstallId();

    public void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        Update(s => s with { Started = true });
        if (!initialised)
        {
            Answer("onConversionDataFail", "the attribution SDK is not initialised", "not initialised");
            return;
        }

        bool firstLaunch = StoredSettings.GetInt(LaunchedKey, 0) == 0;
        StoredSettings.SetInt(LaunchedKey, 1);
        var source = platform.Services?.Resolve(EndpointPath + "?app_id=" + Uri.EscapeDataString(State.AppId) + "&device_id=" + Uri.EscapeDataString(InstallId()), FileName);
        var localFile = Path.Combine(dataFolder, FileName);
        var delay = platform.Timings.ConversionAnswerDelay;
        MainThreadDispatcher.Enqueue(AnswerAfter(delay, source, localFile, firstLaunch));
    }

    public void StartAdRevenue() => Update(s => s with { AdRevenueStarted = true });

    public void SetAdditionalData(IReadOnlyDictionary<string, string> data)
    {
        Update(s =>
        {
            var merged = new Dictionary<string, string>(s.AdditionalData, StringComparer.Ordinal);
            foreach (var pair in data)
            {
                merged[pair.Key] = pair.Value;
            }

            return s with { AdditionalData = merged };
        });
    }

    public void UpdateServerUninstallToken(string token) => Update(s => s with { HasUninstallToken = !string.IsNullOrEmpty(token) });

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters, string callbackObjectName)
    {
        if (string.IsNullOrWhiteSpace(appId))
        {
            EngineConsole.Warning("Attribution: no application id to open the store for.");
            return;
        }

        var link = "market://details?id=" + Uri.EscapeDataString(appId.Trim());
        EngineConsole.Info($"Attribution: click for {appId} (campaign '{campaign}') recorded; opening its store page.");
        platform.SendMessage(callbackObjectName, "onOpenStoreLinkGenerated", link);
        Application.OpenURL(link);
    }

    public Dictionary<string, object>? CallbackStringToDictionary(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var result = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                result[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number when member.Value.TryGetInt64(out long whole) => whole,
                    JsonValueKind.Number => member.Value.GetDouble(),
                    JsonValueKind.Null => string.Empty,
                    _ => member.Value.GetRawText(),
                };
            }

            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or JSON holding an escaped lone surrogate, which is no text.
            return null;
        }
    }

    /// <summary>The organic answer of an install nobody paid for.</summary>
    public static string OrganicAnswer(bool firstLaunch) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["af_status"] = "Organic",
        ["af_message"] = "organic install",
        ["is_first_launch"] = firstLaunch ? "true" : "false",
    });

    private static string InstallId()
    {
        var id = StoredSettings.GetString(InstallIdKey, string.Empty);
        if (id.Length != 32)
        {
            id = EngineRandom.NewIdentifier();
            StoredSettings.SetString(InstallIdKey, id);
        }

        return id;
    }

    private System.Collections.IEnumerator AnswerAfter(float delay, Uri? source, string localFile, bool firstLaunch)
    {
        yield return new WaitForSecondsRealtime(delay);
        var stopping = platform.Stopping;
        var timeout = platform.Timings.AttributionTimeout;
        Interlocked.Increment(ref answersDue);
        // Not cancelled before it starts: the fetch sees the stop itself, and the count must come down.
        _ = Task.Run(async () =>
        {
            try
            {
                await FetchAnswerAsync(source, localFile, firstLaunch, timeout, stopping).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref answersDue);
            }
        });
    }

    private async Task FetchAnswerAsync(Uri? source, string localFile, bool firstLaunch, TimeSpan timeout, CancellationToken stopping)
    {
        string origin;
        string text;
        try
        {
            if (source is not null)
            {
                origin = ServiceFetch.Describe(source);
                text = await ServiceFetch.GetTextAsync(source, timeout, stopping, MaxAnswerBytes).ConfigureAwait(false);
            }
            else if (File.Exists(localFile))
            {
                origin = localFile;
                text = await ServiceFetch.GetTextAsync(new Uri(localFile), timeout, stopping, MaxAnswerBytes).ConfigureAwait(false);
            }
            else
            {
                Answer("onConversionDataSuccess", OrganicAnswer(firstLaunch), "organic default");
                return;
            }
        }
        catch (ServiceFetchException e)
        {
            if (!stopping.IsCancellationRequested)
            {
                EngineConsole.Warning($"Attribution: no conversion data: {e.Message}.");
                Answer("onConversionDataFail", e.Message, "failed");
            }

            return;
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (CallbackStringToDictionary(text) is null)
        {
            if (!stopping.IsCancellationRequested)
            {
                EngineConsole.Warning($"Attribution: the conversion data from {origin} is not a JSON object; reported as a failure.");
                Answer("onConversionDataFail", "conversion data is not a JSON object", "failed: bad answer");
            }

            return;
        }

        Answer("onConversionDataSuccess", text, origin);
    }

    /// <summary>
    /// Changes the state as one step: the worker thread's answer and the game's calls on the main
    /// thread would otherwise each write a copy made before the other's change, losing it.
    /// </summary>
    private void Update(Func<AttributionState, AttributionState> change)
    {
        AttributionState seen;
        do
        {
            seen = Volatile.Read(ref state);
        }
        while (Interlocked.CompareExchange(ref state, change(seen), seen) != seen);
    }

    private void Answer(string method, string argument, string source)
    {
        Update(s => s with { LastAnswer = argument, Source = source });
        platform.SendMessage(callbackObject, method, argument);
    }
}
