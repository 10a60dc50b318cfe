using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using BeadBench.Engine;

namespace BeadBench.Platform.Analytics;

/// <summary>
/// The analytics SDK on a desktop: every event is appended as one JSON line to a file in the
/// player's data folder, and the latest events are kept in memory for the debug overlay and for
/// tests. A file that cannot be written is reported on the console once per failure streak; the
/// events still reach memory and the game never sees an exception.
/// </summary>
public sealed class DesktopAnalyticsSdk : IAnalyticsSdk
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    public const int DefaultCapacity = 200;

    private static readonly JsonSerializerOptions jsonOptions = CreateJsonOptions();
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly AnalyticsEvent[] recent;
    private readonly TimeProvider clock;
    private int recentStart;
    private int recentCount;
    private bool writeFailing;
    private bool? analyticsConsent;

    /// <param name="filePath">The JSON-lines file events are appended to; its folder is created when missing.</param>
    /// <param name="capacity">How many of the latest events stay in memory.</param>
    /// <param name="clock">Source of the events' time stamps; the system clock when null.</param>
    public DesktopAnalyticsSdk(string filePath, int capacity = DefaultCapacity, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        FilePath = Path.GetFullPath(filePath);
        recent = new AnalyticsEvent[capacity];
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The event file inside a data folder.</summary>
    public static string FileIn(string dataFolder) => Path.Combine(dataFolder, FolderName, FileName);

    public string FilePath { get; }

    public int Capacity => recent.Length;

    /// <summary>Raised after an event was recorded (on the thread that reported it).</summary>
    public event Action<AnalyticsEvent>? EventRecorded;

    /// <summary>The latest events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents
    {
        get
        {
            lock (gate)
            {
                var copy = new AnalyticsEvent[recentCount];
                for (int i = 0; i < recentCount; i++)
                {
                    copy[i] = recent[(recentStart + i) % recent.Length];
                }

                return copy;
            }
        }
    }

    public void AddProgressionEvent(AnalyticsProgressionStatus status, string progression) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.Progression, Timestamp = clock.GetUtcNow(), ProgressionStatus = status, Progression = progression ?? string.Empty });

    public void AddDesignEvent(string eventId) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.Design, Timestamp = clock.GetUtcNow(), EventId = eventId ?? string.Empty });

    public void AddDesignEvent(string eventId, float value) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.Design, Timestamp = clock.GetUtcNow(), EventId = eventId ?? string.Empty, Value = value });

    public bool IsInitialized { get; private set; }

    /// <summary>Makes the event file's folder and says where events go.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            EngineConsole.Info($"Analytics: events are written to \"{FilePath}\".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Analytics: cannot create the folder of \"{FilePath}\": {e.Message}. Events are kept in memory only.");
        }
    }

    /// <summary>The analytics consent last told to the sink: null while undecided.</summary>
    public bool? AnalyticsConsent
    {
        get
        {
            lock (gate)
            {
                return analyticsConsent;
            }
        }
    }

    /// <summary>Records the consent decision; from a denial on, nothing else is recorded until it is granted.</summary>
    public void SetAnalyticsConsent(bool granted)
    {
        lock (gate)
        {
            analyticsConsent = granted;
        }

        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.Consent, Timestamp = clock.GetUtcNow(), Granted = granted });
    }

    public void AddNamedEvent(string name, IReadOnlyDictionary<string, object>? parameters) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.Event, Timestamp = clock.GetUtcNow(), Name = name ?? string.Empty, Parameters = parameters });

    public void SetUserProperty(string name, string value) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.UserProperty, Timestamp = clock.GetUtcNow(), Name = name ?? string.Empty, PropertyValue = value ?? string.Empty });

    public void AddSocialRecord(string name, IReadOnlyDictionary<string, object>? parameters) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.Social, Timestamp = clock.GetUtcNow(), Name = name ?? string.Empty, Parameters = parameters });

    public void AddSdkStep(string step, int frame, string detail) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.SdkStep, Timestamp = clock.GetUtcNow(), Name = step ?? string.Empty, Frame = frame, Detail = detail ?? string.Empty });

    public void AddAdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement) =>
        Record(AdEvent(action, type, network, placement, null));

    public void AddAdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement, AnalyticsAdError error) =>
        Record(AdEvent(action, type, network, placement, error));

    /// <summary>
    /// Reads an event file back. Lines that are not valid events are skipped with a warning, so a
    /// file cut off by a crash still yields every complete event before the cut.
    /// </summary>
    public static List<AnalyticsEvent> ReadEventFile(string filePath)
    {
        var events = new List<AnalyticsEvent>();
        if (!File.Exists(filePath))
        {
            return events;
        }

        int lineNumber = 0;
        foreach (var line in File.ReadLines(filePath, utf8))
        {
            lineNumber++;
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            try
            {
                var parsed = JsonSerializer.Deserialize<AnalyticsEvent>(line, jsonOptions);
                if (parsed is not null)
                {
                    events.Add(parsed);
                }
            }
            catch (JsonException e)
            {
                EngineConsole.Warning($"Analytics: line {lineNumber} of \"{filePath}\" is not an event and was skipped ({e.Message}).");
            }
        }

        return events;
    }

    /// <summary>One event as the JSON line written to the file (without the line break).</summary>
    public static string ToJsonLine(AnalyticsEvent analyticsEvent) => JsonSerializer.Serialize(analyticsEvent, jsonOptions);

    private AnalyticsEvent AdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement, AnalyticsAdError? error) => new()
    {
        Kind = AnalyticsEventKind.Ad,
        Timestamp = clock.GetUtcNow(),
        AdAction = action,
        AdType = type,
        AdNetwork = network ?? string.Empty,
        Placement = placement ?? string.Empty,
        AdError = error,
    };

    private void Record(AnalyticsEvent analyticsEvent)
    {
        var line = ToJsonLine(analyticsEvent) + "\n";
        lock (gate)
        {
            if (analyticsConsent == false && analyticsEvent.Kind != AnalyticsEventKind.Consent)
            {
                return;
            }

            if (recentCount < recent.Length)
            {
                recent[(recentStart + recentCount) % recent.Length] = analyticsEvent;
                recentCount++;
            }
            else
            {
                recent[recentStart] = analyticsEvent;
                recentStart = (recentStart + 1) % recent.Length;
            }

            Append(line);
        }

        EventRecorded?.Invoke(analyticsEvent);
    }

    private void Append(string line)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            if (stream.Length > 0)
            {
                // A power cut or a full disk can leave the last line cut short; the next record
                // starts a line of its own instead of being glued onto the torn one.
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n')
                {
                    stream.WriteByte((byte)'\n');
                }
            }

            stream.Seek(0, SeekOrigin.End);
            var bytes = utf8.GetBytes(line);
            stream.Write(bytes, 0, bytes.Length);
            if (writeFailing)
            {
                writeFailing = false;
                EngineConsole.Info($"Analytics: writing to \"{FilePath}\" works again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (!writeFailing)
            {
                writeFailing = true;
                EngineConsole.Error($"Analytics: cannot write events to \"{FilePath}\": {e.Message}. Events are kept in memory only until writing works again.");
            }
        }
    }

    private static JsonSerializerOptions CreateJsonOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = false,
        };
        options.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        return options;
    }
}
