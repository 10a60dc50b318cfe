using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BeadBench.Engine;

/// <summary>
/// The per-device key-value store behind <see cref="StoredSettings"/>: one integer, float or string
/// per key, kept in one JSON file. Changes are written shortly after they stop (see <see cref="Tick"/>),
/// on <see cref="Save"/> and at shutdown. A write never replaces the old file until the new one is
/// completely on disk, and a file that cannot be read is moved aside rather than overwritten.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Seconds of quiet after the last change before the store writes itself.</summary>
    public const double SaveDelay = 1.0;

    /// <summary>
    /// Upper bound on how long changes wait: a value rewritten every frame would otherwise keep
    /// postponing the write forever and a crash would lose the whole session.
    /// </summary>
    public const double MaxSaveDelay = 5.0;

    private const double MaxRetryDelay = 60.0;
    private const int FormatVersion = 1;

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private readonly object gate = new();
    private readonly object writeGate = new();
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly string? filePath;
    private long changeVersion;
    private long savedVersion;
    private volatile bool dirty;
    private bool changedSinceTick;
    private double lastChangeTime = double.NaN;
    private double firstChangeTime = double.NaN;
    private double retryAt = double.NegativeInfinity;
    private double retryDelay = SaveDelay;
    private bool warnedNoFile;
    private int lastSavedSize;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading what is there now.</summary>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        this.filePath = Path.GetFullPath(filePath);
        Load();
    }

    private SettingsStore()
    {
    }

    private enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    /// <summary>Full path of the settings file, or null for a store that lives only in memory.</summary>
    public string? FilePath => filePath;

    /// <summary>True while there are changes that have not reached the file.</summary>
    public bool IsDirty => dirty;

    /// <summary>Opens the store in <paramref name="dataFolder"/>/settings.json.</summary>
    public static SettingsStore InFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    /// <summary>A store without a file, used until the host installs the real one.</summary>
    public static SettingsStore CreateInMemory() => new();

    /// <summary>Opens the temporary file a save writes; replaced by tests to simulate a failing disk.</summary>
    internal Func<string, Stream> OpenTemporaryFile { get; set; } = DefaultOpenTemporaryFile;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return key is not null && values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return key is not null && values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return key is not null && values.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new StoredValue(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new StoredValue(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new StoredValue(ValueKind.String, 0, 0f, value ?? string.Empty));

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return key is not null && values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        if (key is null)
        {
            EngineConsole.Error("Stored settings: DeleteKey called without a key; ignored.");
            return;
        }

        lock (gate)
        {
            if (values.Remove(key))
            {
                MarkChanged();
            }
        }
    }

    /// <summary>Deletes every key that starts with <paramref name="prefix"/> (ordinal); returns how many went.</summary>
    public int DeleteKeysStartingWith(string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        lock (gate)
        {
            int removed = values.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList().Count(values.Remove);
            if (removed > 0)
            {
                MarkChanged();
            }

            return removed;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0)
            {
                values.Clear();
                MarkChanged();
            }
        }
    }

    /// <summary>
    /// Writes pending changes now. Returns false when the write failed; the old file is then
    /// untouched, the changes stay pending and a later save tries again.
    /// </summary>
    public bool Save()
    {
        lock (writeGate)
        {
            ReadOnlyMemory<byte> bytes;
            long version;
            lock (gate)
            {
                if (!dirty)
                {
                    return true;
                }

                version = changeVersion;
                if (filePath is null)
                {
                    MarkSaved(version);
                    return true;
                }

                bytes = Serialize();
            }

            if (!TryWrite(filePath, bytes))
            {
                return false;
            }

            lock (gate)
            {
                MarkSaved(version);
            }

            return true;
        }
    }

    /// <summary>
    /// Called by the host once per frame with the real time in seconds. Writes when the changes
    /// have been quiet for <see cref="SaveDelay"/> or waiting for <see cref="MaxSaveDelay"/>.
    /// Costs one field read when nothing changed.
    /// </summary>
    internal void Tick(double realTime)
    {
        if (!dirty || filePath is null)
        {
            return;
        }

        lock (gate)
        {
            if (changedSinceTick)
            {
                changedSinceTick = false;
                lastChangeTime = realTime;
                if (double.IsNaN(firstChangeTime))
                {
                    firstChangeTime = realTime;
                }
            }

            var due = realTime - lastChangeTime >= SaveDelay || realTime - firstChangeTime >= MaxSaveDelay;
            if (!due || realTime < retryAt)
            {
                return;
            }
        }

        if (Save())
        {
            retryDelay = SaveDelay;
            retryAt = double.NegativeInfinity;
        }
        else
        {
            // A full or read-only disk would otherwise be retried (and logged) every frame.
            retryAt = realTime + retryDelay;
            retryDelay = Math.Min(retryDelay * 2, MaxRetryDelay);
        }
    }

    private void Set(string key, StoredValue value)
    {
        if (key is null)
        {
            EngineConsole.Error("Stored settings: a value was set without a key; ignored.");
            return;
        }

        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.SameAs(value))
            {
                return;
            }

            values[key] = value;
            MarkChanged();
        }
    }

    private void MarkChanged()
    {
        changeVersion++;
        changedSinceTick = true;
        dirty = true;
        if (filePath is null && !warnedNoFile)
        {
            warnedNoFile = true;
            EngineConsole.Warning("Stored settings have no file yet; changes last only for this run.");
        }
    }

    private void MarkSaved(long version)
    {
        savedVersion = version;
        dirty = changeVersion != savedVersion;
        firstChangeTime = double.NaN;
        if (dirty)
        {
            // Something changed while the file was being written: that change starts a new wait.
            changedSinceTick = true;
        }
    }

    private ReadOnlyMemory<byte> Serialize()
    {
        // Sized from the last save, so a large file (a long queue of JSON text kept as one value)
        // is written without the buffer doubling and copying itself on the way.
        var buffer = new ArrayBufferWriter<byte>(Math.Max(256 + values.Count * 48, lastSavedSize + lastSavedSize / 8));
        // The file is read back only by this store: HTML-safe escaping would write every quote of a
        // stored JSON text as six bytes instead of two.
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case ValueKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", value.Int);
                        break;
                    case ValueKind.Float:
                        // Text in round-trip form: exact, and able to carry NaN and infinities.
                        writer.WriteString("type", "float");
                        writer.WriteString("value", value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", value.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        lastSavedSize = buffer.WrittenCount;
        return buffer.WrittenMemory;
    }

    private bool TryWrite(string path, ReadOnlyMemory<byte> bytes)
    {
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = OpenTemporaryFile(temporary))
            {
                stream.Write(bytes.Span);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            // Rename is atomic on one volume: readers see the old file or the new one, never half of one.
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            EngineConsole.Error($"Could not save stored settings to \"{path}\": {e.Message} The previous file is kept; the save will be retried.");
            TryDelete(temporary);
            return false;
        }
    }

    private void Load()
    {
        var path = filePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            SetAside(path, $"it could not be read ({e.Message})", move: true);
            return;
        }

        if (bytes.Length == 0)
        {
            SetAside(path, "it is empty", move: true);
            return;
        }

        List<string>? badKeys = null;
        try
        {
            // Editors on some systems put a byte-order mark in front of UTF-8; it is not part of the JSON.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Utf8ByteOrderMark))
            {
                json = json[Utf8ByteOrderMark.Length..];
            }

            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("values", out var entries)
                || entries.ValueKind != JsonValueKind.Object)
            {
                SetAside(path, "it does not hold a \"values\" object", move: true);
                return;
            }

            foreach (var entry in entries.EnumerateObject())
            {
                // The parser checks structure only: a name or text that is not valid UTF-8, or that
                // escapes half of a surrogate pair, fails when it is decoded, one entry at a time.
                if (!TryReadName(entry, out var name))
                {
                    (badKeys ??= []).Add("(a name that is not valid text)");
                }
                else if (TryReadValue(entry.Value, out var value))
                {
                    values[name] = value;
                }
                else
                {
                    (badKeys ??= []).Add(name);
                }
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            values.Clear();
            SetAside(path, $"it is not valid JSON ({e.Message})", move: true);
            return;
        }

        if (badKeys is not null)
        {
            // The good entries stay in play; a copy keeps the unreadable ones for whoever looks.
            SetAside(path, $"the entries {string.Join(", ", badKeys.Select(k => $"\"{k}\""))} are unreadable and were skipped", move: false);
        }
    }

    private static bool TryReadName(JsonProperty entry, out string name)
    {
        try
        {
            name = entry.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = string.Empty;
            return false;
        }
    }

    private static bool TryReadValue(JsonElement element, out StoredValue value)
    {
        try
        {
            return TryDecodeValue(element, out value);
        }
        catch (InvalidOperationException)
        {
            value = default;
            return false;
        }
    }

    private static bool TryDecodeValue(JsonElement element, out StoredValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type)
            || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var raw))
        {
            return false;
        }

        switch (type.GetString())
        {
            case "int" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out var i):
                value = new StoredValue(ValueKind.Int, i, 0f, null);
                return true;
            case "float" when raw.ValueKind == JsonValueKind.String
                && float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                value = new StoredValue(ValueKind.Float, 0, f, null);
                return true;
            case "float" when raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out var n):
                value = new StoredValue(ValueKind.Float, 0, n, null);
                return true;
            case "string" when raw.ValueKind == JsonValueKind.String:
                value = new StoredValue(ValueKind.String, 0, 0f, raw.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static void SetAside(string path, string reason, bool move)
    {
        string? kept = null;
        string? failure = null;
        for (var n = 1; n < 1000 && kept is null; n++)
        {
            var candidate = $"{path}.corrupt-{n}";
            if (File.Exists(candidate))
            {
                continue;
            }

            try
            {
                if (move)
                {
                    File.Move(path, candidate);
                }
                else
                {
                    File.Copy(path, candidate);
                }

                kept = candidate;
            }
            catch (Exception e)
            {
                failure = e.Message;
                break;
            }
        }

        if (kept is not null)
        {
            var action = move ? "moved it to" : "kept a copy as";
            var outcome = move ? "Play continues with default values." : "The other values were loaded.";
            EngineConsole.Error($"Stored settings file \"{path}\" is damaged: {reason}; {action} \"{kept}\". {outcome}");
        }
        else
        {
            EngineConsole.Error($"Stored settings file \"{path}\" is damaged: {reason}; it could not be set aside ({failure ?? "no free name"}) and will be replaced at the next save.");
        }
    }

    private static Stream DefaultOpenTemporaryFile(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // A stale temporary file is harmless; the next save overwrites it.
        }
    }

    private readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? Text)
    {
        public bool SameAs(StoredValue other) =>
            Kind == other.Kind
            && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
