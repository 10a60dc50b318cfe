using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BeadBench.Sdk.Impressions;

/// <summary>
/// One impression as it is queued and sent: a flat JSON object of text, number, true/false and
/// null values, in the order the fields were added. Its JSON text is kept once made, so storing a
/// long queue after every change costs the copying of its bytes and no serialising of records
/// that did not change.
/// </summary>
public sealed class ImpressionRecord
{
    private readonly JsonObject fields;
    private string? json;

    private ImpressionRecord(JsonObject fields) => this.fields = fields;

    public int Count => fields.Count;

    /// <summary>The field's value as text (numbers in their JSON form); null when absent or null.</summary>
    public string? this[string name] => fields.TryGetPropertyValue(name, out var value) && value is not null
        ? value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString()
        : null;

    public IEnumerable<string> Names => fields.Select(pair => pair.Key);

    /// <summary>
    /// The record for an impression dictionary from a mediation SDK. Values that are not text,
    /// numbers, true/false or null (nested objects, lists, infinite numbers, broken text) are left
    /// out; each one is named in <paramref name="leftOut"/>.
    /// </summary>
    public static ImpressionRecord FromDictionary(IReadOnlyDictionary<string, object> impression, List<string> leftOut)
    {
        ArgumentNullException.ThrowIfNull(impression);
        var fields = new JsonObject();
        // A mediation SDK may still hand over null values, whatever the declared type says.
        foreach (var (name, value) in impression)
        {
            if (!IsWholeText(name))
            {
                leftOut.Add("a field whose name is not valid text");
            }
            else if (TryScalar(value, out var node, out var reason))
            {
                fields[name] = node;
            }
            else
            {
                leftOut.Add($"'{name}' ({reason})");
            }
        }

        return new ImpressionRecord(fields);
    }

    /// <summary>
    /// Reads a stored queue: a JSON array of records. Elements that are not objects are left out,
    /// and so are fields whose values are not flat (counted in <paramref name="leftOut"/>). Throws
    /// <see cref="JsonException"/> when the text is not JSON, or not an array.
    /// </summary>
    public static List<ImpressionRecord> ParseList(string text, out int leftOut)
    {
        leftOut = 0;
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException($"the stored impression list is a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an array");
        }

        var list = new List<ImpressionRecord>(document.RootElement.GetArrayLength());
        foreach (var element in document.RootElement.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                leftOut++;
                continue;
            }

            var fields = new JsonObject();
            foreach (var property in element.EnumerateObject())
            {
                // Names and texts are decoded one at a time: an escape of half a surrogate pair
                // fails only that field.
                try
                {
                    if (TryScalar(property.Value, out var node))
                    {
                        fields[property.Name] = node;
                        continue;
                    }
                }
                catch (InvalidOperationException)
                {
                }

                leftOut++;
            }

            list.Add(new ImpressionRecord(fields));
        }

        return list;
    }

    /// <summary>The stored form of a queue: a JSON array of the records' texts, made in one allocation of its exact length.</summary>
    public static string ListToJson(IReadOnlyList<ImpressionRecord> records)
    {
        int length = 2 + Math.Max(0, records.Count - 1);
        for (int i = 0; i < records.Count; i++)
        {
            length += records[i].ToJson().Length;
        }

        return string.Create(length, records, static (span, list) =>
        {
            span[0] = '[';
            int at = 1;
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0)
                {
                    span[at++] = ',';
                }

                var json = list[i].ToJson();
                json.AsSpan().CopyTo(span[at..]);
                at += json.Length;
            }

            span[at] = ']';
        });
    }

    /// <summary>Adds the field, or overwrites it in place.</summary>
    public void Set(string name, string value)
    {
        fields[name] = JsonValue.Create(value);
        json = null;
    }

    /// <summary>Adds the number field, or overwrites it in place.</summary>
    public void Set(string name, long value)
    {
        fields[name] = JsonValue.Create(value);
        json = null;
    }

    public string ToJson() => json ??= fields.ToJsonString();

    public byte[] ToUtf8() => Encoding.UTF8.GetBytes(ToJson());

    private static bool TryScalar(object? value, out JsonNode? node, out string reason)
    {
        node = null;
        reason = string.Empty;
        switch (value)
        {
            case null:
                return true;
            case string text when IsWholeText(text):
                node = JsonValue.Create(text);
                return true;
            case string:
                reason = "text with half of a surrogate pair";
                return false;
            case bool flag:
                node = JsonValue.Create(flag);
                return true;
            case int or long or short or sbyte or byte or ushort or uint:
                node = JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            case ulong big:
                node = JsonValue.Create(big);
                return true;
            case decimal money:
                node = JsonValue.Create(money);
                return true;
            case float or double:
                double number = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
                if (!double.IsFinite(number))
                {
                    reason = "a number that is not finite";
                    return false;
                }

                node = JsonValue.Create(number);
                return true;
            case JsonElement element:
                try
                {
                    if (TryScalar(element, out node))
                    {
                        return true;
                    }
                }
                catch (InvalidOperationException)
                {
                    reason = "text that cannot be decoded";
                    return false;
                }

                reason = "a nested " + element.ValueKind.ToString().ToLowerInvariant();
                return false;
            case JsonNode nested:
                return TryScalar(JsonSerializer.SerializeToElement(nested), out node, out reason);
            default:
                reason = value is System.Collections.IEnumerable ? "a nested list or object" : "a value of type " + value.GetType().Name;
                return false;
        }
    }

    private static bool TryScalar(JsonElement element, out JsonNode? node)
    {
        node = null;
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.String:
                var text = element.GetString()!;
                if (!IsWholeText(text))
                {
                    return false;
                }

                node = JsonValue.Create(text);
                return true;
            case JsonValueKind.True:
            case JsonValueKind.False:
                node = JsonValue.Create(element.GetBoolean());
                return true;
            case JsonValueKind.Number:
                if (element.TryGetInt64(out long whole))
                {
                    node = JsonValue.Create(whole);
                    return true;
                }

                // A number too large for a double reads as infinity (or not at all).
                if (!element.TryGetDouble(out double number) || !double.IsFinite(number))
                {
                    return false;
                }

                node = JsonValue.Create(number);
                return true;
            default:
                return false;
        }
    }

    private static bool IsWholeText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }
}
