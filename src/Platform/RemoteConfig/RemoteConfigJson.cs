using System.Text.Json;

namespace BeadBench.Platform.RemoteConfig;

/// <summary>
/// Reads a remote-configuration answer: a JSON object whose every member is a text value. Anything
/// else (not JSON, another root, a number or object as a value, a key given twice) is refused as a
/// whole with the reason, so a broken answer never replaces good values with half of itself.
/// </summary>
public static class RemoteConfigJson
{
    private static readonly JsonDocumentOptions options = new() { MaxDepth = 8, CommentHandling = JsonCommentHandling.Disallow };

    public static bool TryParse(string? text, out List<RemoteConfigEntry> entries, out string error)
    {
        entries = [];
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the answer is empty";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, options);
        }
        catch (JsonException e)
        {
            error = $"the answer is not JSON ({e.Message})";
            return false;
        }

        using (document)
        {
            try
            {
                return ReadObject(document.RootElement, entries, out error);
            }
            catch (InvalidOperationException)
            {
                // A "\ud800" escape on its own is valid JSON but not text.
                entries.Clear();
                error = "the answer holds an escaped character that is not text (a lone surrogate)";
                return false;
            }
        }
    }

    private static bool ReadObject(JsonElement root, List<RemoteConfigEntry> entries, out string error)
    {
        error = string.Empty;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = $"the answer is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object of text values";
            return false;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (!seen.Add(member.Name))
            {
                error = $"the key \"{member.Name}\" is given twice";
                entries.Clear();
                return false;
            }

            if (member.Value.ValueKind != JsonValueKind.String)
            {
                error = $"the value of \"{member.Name}\" is a JSON {member.Value.ValueKind.ToString().ToLowerInvariant()}, not text";
                entries.Clear();
                return false;
            }

            entries.Add(new RemoteConfigEntry(member.Name, member.Value.GetString()!));
        }

        return true;
    }
}
