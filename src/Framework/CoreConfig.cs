using System.Text.Json;
using System.Text.Json.Nodes;
using Orvella.Utility;

namespace Orvella;

/// <summary>
/// The configuration store: one JSON object whose members are configuration nodes by key. The
/// shipped file in the streaming assets is merged with an optional override file in the
/// persistent data folder (objects merge member by member, other values replace). A file that is
/// not valid JSON (a key given twice included) or holds text that is not valid Unicode is reported
/// once with its name and position and left out, so the shipped values (or the nodes' own
/// defaults) stay in force.
/// </summary>
public sealed class CoreConfig
{
    public const string FileName = "OrvellaConfig.json";

    private static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly JsonObject root;

    private CoreConfig(JsonObject root)
    {
        this.root = root;
    }

    public static CoreConfig Empty => new([]);

    public IEnumerable<string> Keys => root.Select(member => member.Key);

    /// <summary>The shipped file merged with the player's override, from the cached application paths.</summary>
    public static CoreConfig Load() => Load(
        FileUtility.GetGlobalPathToFile(FileName, TargetDirectory.StreamingAssets),
        FileUtility.GetGlobalPathToFile(FileName, TargetDirectory.PersistentDataPath));

    /// <summary>Reads and merges the given files; missing files are simply absent.</summary>
    public static CoreConfig Load(params string?[] paths)
    {
        var merged = new JsonObject();
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                continue;
            }

            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.ErrorFormat("Configuration file '{0}' could not be read: {1}", path, e.Message);
                continue;
            }

            if (Parse(text, path) is { } node)
            {
                Merge(merged, node);
            }
        }

        return new CoreConfig(merged);
    }

    /// <summary>A store from JSON text; <paramref name="sourceName"/> names it in error messages.</summary>
    public static CoreConfig FromJson(string json, string sourceName = "configuration") =>
        new(Parse(json, sourceName) ?? []);

    public bool HasNode(string key) => root.ContainsKey(key);

    /// <summary>
    /// The node under <paramref name="key"/> read into <typeparamref name="T"/> by field name, with
    /// the type's defaults for absent fields; null when there is no such node. A node whose values
    /// do not fit the type is reported and read as the defaults.
    /// </summary>
    public T? GetDeserializedPropertyTree<T>(string key)
        where T : class
    {
        if (string.IsNullOrEmpty(key) || !root.TryGetPropertyValue(key, out var node) || node is null)
        {
            return null;
        }

        try
        {
            return node.Deserialize<T>(JsonUtility.Options) ?? Defaults<T>(key);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.ErrorFormat("Configuration node '{0}' could not be read as {1}; its defaults are used. {2}", key, typeof(T).FullName, e.Message);
            return Defaults<T>(key);
        }
    }

    /// <summary>The node's JSON text, for tools and diagnostics.</summary>
    public string? GetNodeJson(string key) => root.TryGetPropertyValue(key, out var node) ? node?.ToJsonString() : null;

    private static T? Defaults<T>(string key)
        where T : class
    {
        try
        {
            return Activator.CreateInstance<T>();
        }
        catch (MissingMethodException)
        {
            Log.ErrorFormat("Configuration node type {0} for '{1}' has no parameterless constructor.", typeof(T).FullName, key);
            return null;
        }
    }

    private static JsonObject? Parse(string text, string source)
    {
        try
        {
            if (JsonUtility.ParseNode(text, documentOptions) is JsonObject obj)
            {
                return obj;
            }

            Log.ErrorFormat("Configuration file '{0}' must hold one JSON object; it is ignored.", source);
            return null;
        }
        catch (JsonException e)
        {
            Log.ErrorFormat(
                "Configuration file '{0}' is not valid JSON at line {1}, position {2}; it is ignored. {3}",
                source,
                (e.LineNumber ?? 0) + 1,
                (e.BytePositionInLine ?? 0) + 1,
                e.Message);
            return null;
        }
        catch (InvalidOperationException e)
        {
            Log.ErrorFormat("Configuration file '{0}' holds a name or text that is not valid Unicode; it is ignored. {1}", source, e.Message);
            return null;
        }
    }

    private static void Merge(JsonObject target, JsonObject source)
    {
        foreach (var (name, value) in source.ToList())
        {
            if (value is JsonObject sourceObject && target[name] is JsonObject targetObject)
            {
                Merge(targetObject, sourceObject);
            }
            else
            {
                target[name] = value?.DeepClone();
            }
        }
    }
}
