using System.Text.Json;
using BeadBench.Engine;

namespace BeadBench.Game.Content;

/// <summary>
/// A folder index of the asset server: <c>{"files": [{"path": "petpack.bundle", "version": 2, ...}]}</c>,
/// served at the folder's own address. Only the version of one file is read from it.
/// </summary>
public static class AssetServerIndex
{
    /// <summary>The version the index gives <paramref name="fileName"/>; null (with a warning) when the text is not an index or does not list it.</summary>
    public static uint? VersionOf(string? text, string fileName)
    {
        try
        {
            using var index = JsonDocument.Parse(text ?? string.Empty, new JsonDocumentOptions { MaxDepth = 16 });
            if (index.RootElement.ValueKind == JsonValueKind.Object
                && index.RootElement.TryGetProperty("files", out var files)
                && files.ValueKind == JsonValueKind.Array)
            {
                foreach (var file in files.EnumerateArray())
                {
                    if (file.ValueKind == JsonValueKind.Object
                        && file.TryGetProperty("path", out var path) && path.ValueKind == JsonValueKind.String && path.GetString() == fileName
                        && file.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.Number && version.TryGetUInt32(out var number))
                    {
                        return number;
                    }
                }
            }

            EngineConsole.Info($"The asset server's index does not list {fileName}; the pets on this device stay.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text escaping half a surrogate pair, found only when read.
            EngineConsole.Warning($"The asset server's index is not JSON ({e.Message}); the pets on this device stay.");
        }

        return null;
    }
}
