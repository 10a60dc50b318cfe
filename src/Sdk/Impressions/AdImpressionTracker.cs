using System.Collections;
using System.Globalization;
using System.Text.Json;
using BeadBench.Engine;
using BeadBench.Platform.Native;
using BeadBench.Sdk.Analytics;

namespace BeadBench.Sdk.Impressions;

/// <summary>
/// Reports every ad impression with its revenue to the publisher's impression server, one record
/// per POST, in the order the impressions happened, and survives restarts: unsent records live in
/// the stored setting "MP_IMP_LIST", flushed to disk as each impression is tracked, and are sent
/// again at the next start. A record leaves the queue only after an HTTP 200 answer; anything else
/// is retried after 1, 8, 27 ... seconds of game time, with later records waiting behind it.
/// <para>
/// It also keeps the lifetime ad revenue ("ZT_LIFETIME_REVENUE") and sends the once-only analytics
/// event "ad_revenue_over_" + threshold as the revenue passes each threshold.
/// </para>
/// <para>
/// Each ads provider puts one on a child object named "AdImpressionTracker", initialises it once
/// and calls <see cref="TrackImpression"/> from its impression callback. Main thread only.
/// </para>
/// </summary>
public sealed class AdImpressionTracker : Behaviour
{
    public const string ObjectName = "AdImpressionTracker";
    public const string ImpressionListKey = "MP_IMP_LIST";
    public const string LifetimeRevenueKey = "ZT_LIFETIME_REVENUE";
    public const string ServerVersion = "v1";
    public const string ImpressionIdField = "impression_id";
    public const string ImpressionNumberField = "impression_number";

    /// <summary>Stored integer: how many impressions this install has tracked.</summary>
    public const string ImpressionCountKey = "ZT_IMPRESSION_COUNT";

    /// <summary>The mediation whose records go to the primary address.</summary>
    public const string PrimaryMediation = "MoPub";

    public const string PrimaryPath = "send-data/";
    public const string SecondaryPath = "send-data/ironsource/";

    /// <summary>
    /// The most one impression may earn. A mediation SDK reporting more (or a negative or
    /// non-finite amount) is reporting garbage; the impression is still sent, without its revenue.
    /// </summary>
    public const double MaxImpressionRevenue = 1000;

    /// <summary>A sum this close above a threshold has not passed it: 0.1 + 0.2 is not over 0.3.</summary>
    private const double FloorTolerance = 1e-9;

    private static readonly double[] revenueFloors = [0.1, 0.2, 0.3, 0.4, 0.5, 1.0, 2.0];
    private static readonly string[] floorEvents = Array.ConvertAll(revenueFloors, floor => "ad_revenue_over_" + floor.ToString(CultureInfo.InvariantCulture).Replace('.', '_'));

    private readonly List<ImpressionRecord> impressionList = [];
    private readonly List<string> leftOut = [];
    private float failCount;
    private bool impressionSending;
    private int actualFloor;
    private double lifetimeRevenue;
    private bool initialized;
    private bool toldNoServer;

    /// <summary>Records not yet accepted by the server.</summary>
    public int PendingCount => impressionList.Count;

    public IReadOnlyList<ImpressionRecord> Pending => impressionList;

    public double LifetimeRevenue => lifetimeRevenue;

    /// <summary>The upload sequence is running.</summary>
    public bool IsSending => impressionSending;

    /// <summary>Consecutive failed uploads; the next retry waits this number cubed, in seconds of game time.</summary>
    public float FailCount => failCount;

    /// <summary>Where records are sent; null (no server set) leaves them waiting in the queue.</summary>
    public Uri? ServerAddress => NativePlatform.Current.ImpressionServer;

    public string PrimaryServerApi => ServerAddress is { } server ? new Uri(server, PrimaryPath).AbsoluteUri : string.Empty;

    public string SecondaryServerApi => ServerAddress is { } server ? new Uri(server, SecondaryPath).AbsoluteUri : string.Empty;

    /// <summary>How long one upload may wait for its answer before it counts as failed.</summary>
    public TimeSpan RequestTimeout { get; set; } = WebRequest.DefaultTimeout;

    /// <summary>The clock of the records' timestamps; tests set their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Reads the stored lifetime revenue and queue and starts sending what an earlier run left.</summary>
    public void Initialize()
    {
        if (initialized)
        {
            EngineConsole.Warning("AdImpressionTracker :: Initialize :: already initialised; the second call is ignored.");
            return;
        }

        initialized = true;
        lifetimeRevenue = ReadLifetimeRevenue();
        impressionList.Clear();
        impressionList.AddRange(DeserializeImpressions());
        if (impressionList.Count > 0)
        {
            EngineConsole.Info($"AdImpressionTracker :: Initialize :: {impressionList.Count} impression(s) from an earlier run wait to be sent.");
        }

        StartSendingIfIdle();
    }

    /// <summary>
    /// Queues one impression: the mediation SDK's dictionary as it came (flat values only), plus the
    /// mediation name, app id, attribution id, server version and the impression's time. The queue
    /// is on disk before this returns.
    /// </summary>
    public void TrackImpression(IReadOnlyDictionary<string, object>? impressionDict, string adMediation, double? revenue = null)
    {
        if (impressionDict is null)
        {
            return;
        }

        if (revenue is { } amount && !(double.IsFinite(amount) && amount is >= 0 and <= MaxImpressionRevenue))
        {
            EngineConsole.Warning($"AdImpressionTracker :: TrackImpression :: a revenue of {amount.ToString(CultureInfo.InvariantCulture)} is not an amount one impression earns; the impression is sent without it.");
            revenue = null;
        }

        IncreaseLifetimeRevenue(revenue);

        leftOut.Clear();
        var record = ImpressionRecord.FromDictionary(impressionDict, leftOut);
        if (leftOut.Count > 0)
        {
            EngineConsole.Warning($"AdImpressionTracker :: TrackImpression :: left out of the {adMediation} impression, as the server takes only text, numbers, true/false and null: {string.Join(", ", leftOut)}.");
        }

        // The install's running count: a gap in the numbers a server holds is an impression lost
        // on the way. It is stored in the same write as the queue, so a crash loses both or neither.
        int number = StoredSettings.GetInt(ImpressionCountKey, 0) + 1;
        StoredSettings.SetInt(ImpressionCountKey, number);
        var install = NativePlatform.Current.Attribution.GetAppsFlyerId();

        // The server drops a record whose id it already holds: that is how a resend after a crash
        // (between the server's answer and the removal here) is told from a new impression. The
        // mediation SDKs' own ids differ in name and meaning, so every record gets one of ours.
        if (record[ImpressionIdField] is null)
        {
            record.Set(ImpressionIdField, NewImpressionId(install, number));
        }

        record.Set(ImpressionNumberField, number);
        record.Set("ad_mediation", adMediation ?? string.Empty);
        record.Set("app_id", ZTSDK.GetLocalParameter("appId"));
        record.Set("appsflyer_id", install);
        record.Set("server_version", ServerVersion);
        record.Set("event_timestamp", UnixSeconds());
        impressionList.Add(record);
        SerializeImpressions(impressionList, force: true);
        StartSendingIfIdle();
    }

    /// <summary>Stores the queue ("MP_IMP_LIST"; deleted when empty).</summary>
    internal static void SerializeImpressions(List<ImpressionRecord> list)
    {
        if (list.Count == 0)
        {
            StoredSettings.DeleteKey(ImpressionListKey);
        }
        else
        {
            StoredSettings.SetString(ImpressionListKey, ImpressionRecord.ListToJson(list));
        }
    }

    /// <summary>Stores the queue and, when <paramref name="force"/>, writes the stored settings to disk now.</summary>
    internal static void SerializeImpressions(List<ImpressionRecord> list, bool force)
    {
        SerializeImpressions(list);
        if (force)
        {
            StoredSettings.Save();
        }
    }

    /// <summary>The stored queue; an empty one when there is none or it cannot be read (logged).</summary>
    internal static List<ImpressionRecord> DeserializeImpressions()
    {
        if (!StoredSettings.HasKey(ImpressionListKey))
        {
            return [];
        }

        try
        {
            var list = ImpressionRecord.ParseList(StoredSettings.GetString(ImpressionListKey), out int leftOut);
            if (leftOut > 0)
            {
                EngineConsole.Error($"AdImpressionTracker :: DeserializeImpressions :: {leftOut} stored entr{(leftOut == 1 ? "y was" : "ies were")} not a flat impression record and left out; {list.Count} impression(s) kept.");
            }

            return list;
        }
        catch (JsonException e)
        {
            EngineConsole.Error("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list");
            EngineConsole.Error($"AdImpressionTracker :: DeserializeImpressions :: {e.Message} The stored list is replaced when the next impression is tracked.");
            return [];
        }
    }

    private static double ReadLifetimeRevenue()
    {
        var stored = StoredSettings.GetString(LifetimeRevenueKey, string.Empty);
        if (stored.Length == 0)
        {
            return 0;
        }

        if (double.TryParse(stored, NumberStyles.Any, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value) && value >= 0)
        {
            return value;
        }

        EngineConsole.Error($"AdImpressionTracker :: Initialize :: the stored lifetime revenue '{stored}' is not an amount; it starts again from 0.");
        return 0;
    }

    private void IncreaseLifetimeRevenue(double? revenue)
    {
        if (revenue is { } amount)
        {
            lifetimeRevenue += amount;
        }

        while (actualFloor < revenueFloors.Length && lifetimeRevenue > revenueFloors[actualFloor] + FloorTolerance)
        {
            var name = floorEvents[actualFloor];
            actualFloor++;
            NativeAnalyticsBinding.LogEventOnce(name);
        }

        StoredSettings.SetString(LifetimeRevenueKey, lifetimeRevenue.ToString("R", CultureInfo.InvariantCulture));
    }

    private void StartSendingIfIdle()
    {
        if (impressionSending || impressionList.Count == 0)
        {
            return;
        }

        if (ServerAddress is null)
        {
            if (!toldNoServer)
            {
                toldNoServer = true;
                EngineConsole.Info($"AdImpressionTracker :: no impression server is set; {impressionList.Count} impression(s) wait in the queue.");
            }

            return;
        }

        StartSequence(SendingImpressionData());
    }

    private IEnumerator SendingImpressionData()
    {
        impressionSending = true;
        while (impressionList.Count > 0 && ServerAddress is not null)
        {
            var record = impressionList[0];
            record.Set("request_timestamp", UnixSeconds());
            var address = new Uri((record["ad_mediation"] == PrimaryMediation ? PrimaryServerApi : SecondaryServerApi) + ServerVersion);
            var request = WebRequest.Post(address, record.ToUtf8(), "application/json", RequestTimeout);
            try
            {
                yield return request;
            }
            finally
            {
                // Also when the sequence is stopped mid-wait: the request is cancelled, not left running.
                request.Dispose();
            }

            if (request.Result != WebRequest.Outcome.Success || request.ResponseCode != 200)
            {
                failCount += 1;
                float delay = failCount * failCount * failCount;
                EngineConsole.Warning($"AdImpressionTracker :: SendingImpressionData :: {ServiceFetch.Describe(address)} {Describe(request)}; trying again in {delay.ToString(CultureInfo.InvariantCulture)} s.");
                yield return new WaitForSeconds(delay);
                continue;
            }

            failCount = 0;
            ReadServerAnswer(request.ResponseText);
            impressionList.RemoveAt(0);
            SerializeImpressions(impressionList);
        }

        impressionSending = false;
    }

    private static void ReadServerAnswer(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                var root = document.RootElement;
                if (root.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.String && status.ValueEquals("ok"))
                {
                    EngineConsole.Info("AdImpressionTracker :: SendingImpressionData :: OK");
                }
                else
                {
                    var message = root.TryGetProperty("message", out var m) ? (m.ValueKind == JsonValueKind.String ? m.GetString() : m.GetRawText()) : string.Empty;
                    EngineConsole.Error("AdImpressionTracker :: SendingImpressionData :: Server Error :: " + message);
                }

                return;
            }
        }
        catch (JsonException)
        {
        }
        catch (InvalidOperationException)
        {
            // A message whose text escapes half a surrogate pair.
            EngineConsole.Error("AdImpressionTracker :: SendingImpressionData :: Server Error :: (a message that is not valid text)");
            return;
        }

        EngineConsole.Error("AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response");
    }

    /// <summary>
    /// The install, the impression's number in it and a random part. A seeded run draws the random
    /// part from the seeded generator, so its stored queue repeats byte for byte; the install and
    /// number keep two seeded runs that draw the same part (another install, or this one started
    /// again with the same seed) from sending an id the server holds already, which it would drop
    /// as a resend. The random part covers settings put back from a copy, whose numbers run again.
    /// </summary>
    private static string NewImpressionId(string install, int number) =>
        string.Create(CultureInfo.InvariantCulture, $"{install}-{number}-{EngineRandom.NewIdentifier().AsSpan(0, 16)}");

    private static string Describe(WebRequest request) => request.Result switch
    {
        WebRequest.Outcome.Success => "answered " + request.ResponseCode.ToString(CultureInfo.InvariantCulture),
        _ => request.Error ?? "failed",
    };

    private string UnixSeconds() => Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
}
