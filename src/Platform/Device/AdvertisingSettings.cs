using System.Text.Json;
using System.Text.Json.Serialization;
using BeadBench.Engine;

namespace BeadBench.Platform.Device;

/// <summary>
/// The desktop's stand-in for the phone's own advertising settings: an advertising identifier and
/// the player's "limit ad tracking" switch, kept in "device-settings.json" in the data folder. The
/// engine's asynchronous identifier request is answered from here on the next frame, the way a
/// phone answers from its settings service; a machine marked as having no advertising identifier
/// refuses the request. A change of the switch is announced through <see cref="Changed"/>, as a
/// phone broadcasts a change of its ad-tracking preference.
/// </summary>
public static class AdvertisingSettings
{
    public const string FileName = "device-settings.json";

    /// <summary>The identifier a phone hands out while ad tracking is limited.</summary>
    public const string ZeroIdentifier = "00000000-0000-0000-0000-000000000000";

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static State? state;

    /// <summary>The answer to a request: identifier, whether ad tracking is enabled, and an error text (empty when none).</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);

    /// <summary>Raised on the main thread after the ad-tracking switch or the support flag changed.</summary>
    public static event Action? Changed;

    /// <summary>False while the player has limited ad tracking.</summary>
    public static bool TrackingEnabled
    {
        get => Current.file.trackingEnabled;
        set
        {
            if (Current.file.trackingEnabled == value)
            {
                return;
            }

            Current.file.trackingEnabled = value;
            Write(Current);
            EngineConsole.Info($"Device settings: ad tracking {(value ? "enabled" : "limited")}.");
            Changed?.Invoke();
        }
    }

    /// <summary>Whether this machine has an advertising identifier at all; without one every request is refused.</summary>
    public static bool IsSupported
    {
        get => Current.file.advertisingIdentifierSupported;
        set
        {
            if (Current.file.advertisingIdentifierSupported == value)
            {
                return;
            }

            Current.file.advertisingIdentifierSupported = value;
            Write(Current);
            Changed?.Invoke();
        }
    }

    /// <summary>Requests made since the data folder was opened; lets tests see that a request happened.</summary>
    public static int RequestCount => Current.requests;

    /// <summary>What a device-settings file says, read the way the game reads it (defaults for anything unreadable).</summary>
    public static (string AdvertisingIdentifier, bool TrackingEnabled, bool IsSupported) ReadFile(string path)
    {
        var file = Read(path);
        return (file.advertisingIdentifier, file.trackingEnabled, file.advertisingIdentifierSupported);
    }

    /// <summary>
    /// Asks for the identifier. False when the machine refuses (no advertising identifier);
    /// otherwise true, and <paramref name="callback"/> is called once on the main thread at the
    /// next frame with the identifier and the tracking flag.
    /// </summary>
    public static bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var current = Current;
        current.requests++;
        if (!current.file.advertisingIdentifierSupported)
        {
            return false;
        }

        MainThreadDispatcher.Enqueue(() =>
        {
            var file = Current.file;
            bool enabled = file.trackingEnabled;
            callback(enabled ? file.advertisingIdentifier : ZeroIdentifier, enabled, string.Empty);
        });
        return true;
    }

    /// <summary>The settings of the current data folder, read again when the folder changes.</summary>
    private static State Current
    {
        get
        {
            var folder = Application.PersistentDataPath;
            if (state is null || state.folder != folder)
            {
                var path = Path.Combine(folder, FileName);
                bool existed = File.Exists(path);
                state = new State(folder, Read(path));
                if (!existed)
                {
                    // The identifier stays the same from run to run, as a phone's does.
                    Write(state);
                }
            }

            return state;
        }
    }

    private static SettingsFile Read(string path)
    {
        if (!File.Exists(path))
        {
            return SettingsFile.CreateNew();
        }

        try
        {
            var file = JsonSerializer.Deserialize<SettingsFile>(File.ReadAllText(path), jsonOptions);
            if (file is not null)
            {
                if (!Guid.TryParse(file.advertisingIdentifier ?? string.Empty, out _))
                {
                    EngineConsole.Warning($"Device settings \"{path}\": the advertising identifier is not a GUID; a new one is made.");
                    file.advertisingIdentifier = Guid.NewGuid().ToString();
                }

                return file;
            }

            EngineConsole.Error($"Device settings \"{path}\" hold no settings; the defaults are used (ad tracking enabled).");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineConsole.Error($"Device settings \"{path}\" could not be read ({e.Message}); the defaults are used (ad tracking enabled).");
        }

        return SettingsFile.CreateNew();
    }

    private static void Write(State current)
    {
        var path = Path.Combine(current.folder, FileName);
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(current.folder);
            File.WriteAllText(temporary, JsonSerializer.Serialize(current.file, jsonOptions));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Device settings could not be saved to \"{path}\": {e.Message}. The change lasts for this run only.");
        }
    }

    private sealed class State(string folder, SettingsFile file)
    {
        public readonly string folder = folder;
        public readonly SettingsFile file = file;
        public int requests;
    }

    private sealed class SettingsFile
    {
        [JsonInclude]
        public string advertisingIdentifier = string.Empty;

        [JsonInclude]
        public bool trackingEnabled = true;

        [JsonInclude]
        public bool advertisingIdentifierSupported = true;

        public static SettingsFile CreateNew() => new() { advertisingIdentifier = Guid.NewGuid().ToString() };
    }
}
