using System.Text;
using System.Text.Json;
using BeadBench.Engine;

namespace BeadBench.Platform.RemoteConfig;

/// <summary>
/// What the remote-configuration plug-in keeps between runs, in "remote-config/last-fetch.json" in
/// the data folder: the address fetched, the time of the last successful fetch and its values. It
/// is written to a temporary file first and moved over the old one, so a crash mid-write leaves the
/// previous file. A damaged file is reported and treated as no fetch yet.
/// </summary>
public sealed class RemoteConfigCache
{
    public const string FolderName = "remote-config";
    public const string FileName = "last-fetch.json";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public RemoteConfigCache(string dataFolder) => FilePath = Path.Combine(dataFolder, FolderName, FileName);

    public string FilePath { get; }

    public sealed record Snapshot(string Address, DateTimeOffset FetchedAt, IReadOnlyList<RemoteConfigEntry> Values);

    public Snapshot? Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }

            text = File.ReadAllText(FilePath, utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"Remote config: cannot read the last fetch from \"{FilePath}\" ({e.Message}); the next fetch goes to the server.");
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            var address = root.GetProperty("address").GetString();
            var fetchedAt = root.GetProperty("fetchedAt").GetDateTimeOffset();
            if (string.IsNullOrEmpty(address))
            {
                throw new FormatException("no address");
            }

            if (!RemoteConfigJson.TryParse(root.GetProperty("values").GetRawText(), out var values, out var error))
            {
                throw new FormatException(error);
            }

            return new Snapshot(address, fetchedAt, values);
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            EngineConsole.Warning($"Remote config: \"{FilePath}\" is damaged ({e.Message}); it is ignored and the next fetch goes to the server.");
            return null;
        }
    }

    /// <summary>Stores a successful fetch; false (with a warning) when the file cannot be written.</summary>
    public bool Save(Snapshot snapshot)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("address", snapshot.Address);
            writer.WriteString("fetchedAt", snapshot.FetchedAt);
            writer.WriteStartObject("values");
            foreach (var entry in snapshot.Values)
            {
                writer.WriteString(entry.Key, entry.Value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                buffer.WriteTo(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"Remote config: cannot keep the fetched values in \"{FilePath}\" ({e.Message}); the next run fetches again.");
            return false;
        }
    }
}
