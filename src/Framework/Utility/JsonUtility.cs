using System.Text.Json;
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
