using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Orvella.Utility;

/// <summary>
/// The framework's JSON reader and writer: public fields and properties by their exact names,
/// enumerations as numbers or names, comments and trailing commas tolerated on reading.
/// </summary>
public static class JsonUtility
{
    public static JsonSerializerOptions Options { get; } = CreateOptions(indented: false);

    public static JsonSerializerOptions IndentedOptions { get; } = CreateOptions(indented: true);

    public static string ToJson(object? value, bool indented = false) =>
        JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), indented ? IndentedOptions : Options);

    /// <summary>Reads <paramref name="json"/> into a <typeparamref name="T"/>; malformed text raises <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>
    /// Parses <paramref name="json"/> into nodes that own their values (null for the JSON null).
    /// Stricter than <see cref="JsonNode.Parse(string, JsonNodeOptions?, JsonDocumentOptions)"/>:
    /// a key given twice raises <see cref="JsonException"/>, since it has no one meaning, and every
    /// name and text is decoded now, so an escaped half of a surrogate pair raises
    /// <see cref="InvalidOperationException"/> here, where the caller can leave the file out,
    /// instead of in whichever later read first touches it.
    /// </summary>
    public static JsonNode? ParseNode(string json, JsonDocumentOptions options = default)
    {
        options.AllowDuplicateProperties = false;
        using var document = JsonDocument.Parse(json, options);
        return Materialize(document.RootElement);
    }

    private static JsonNode? Materialize(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var member in element.EnumerateObject())
                {
                    obj[member.Name] = Materialize(member.Value);
                }

                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray())
                {
                    array.Add(Materialize(item));
                }

                return array;
            case JsonValueKind.String:
                return JsonValue.Create(element.GetString());
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            case JsonValueKind.Number:
                return JsonValue.Create(element.Clone());
            default:
                return null;
        }
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
        };
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
