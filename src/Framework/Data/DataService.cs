/*
 * Keeps named containers of properties as JSON trees in memory and mirrors each one to its own
 * file. Initialize reads the configuration, then loads the default container if one is named;
 * other containers must pass through InitializeContainer before SetProperty accepts values for
 * them. Reads are answered from memory alone, while a set or a successful removal changes the tree
 * first and then writes the whole container out.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvella.Utility;

namespace Orvella.Data;

/// <summary>
/// Containers of typed properties, one JSON file each below the persistent data folder. Writes go
/// through a temporary file and a rename; a corrupt file is moved aside and reported, never
/// silently overwritten, and the container starts empty.
/// </summary>
public sealed partial class DataService : CoreService, IDataService
{
    private readonly Dictionary<string, JsonObject> containers = new(StringComparer.Ordinal);
    private DataConfigNode node = new();

    public event Action<string>? ContainerInitialized;

    public string DefaultLocalContainerKey => node.defaultLocalContainerKey ?? string.Empty;

    public override void Initialize()
    {
        node = Core.Config.GetDeserializedPropertyTree<DataConfigNode>(DataConfigNode.ConfigKey) ?? new DataConfigNode();
        base.Initialize();
        if (!string.IsNullOrEmpty(DefaultLocalContainerKey))
        {
            // Runs after base.Initialize, so handlers of ContainerInitialized already see
            // IsInitialized as true.
            InitializeContainer(DefaultLocalContainerKey);
        }
    }

    public override void Deinitialize()
    {
        // Nothing is written here, because SetProperty and RemoveProperty save at the time of each
        // change.
        containers.Clear();
        base.Deinitialize();
    }

    public bool IsContainerInitialized(string containerKey) => containerKey is not null && containers.ContainsKey(containerKey);

    public bool InitializeContainer(string containerKey)
    {
        if (!IsValidKey(containerKey))
        {
            Log.ErrorFormat("Data container key '{0}' is not allowed; use letters, digits, '-', '_' and '.'.", containerKey);
            return false;
        }

        // A second call neither reads the file again nor raises the event, so values already in
        // memory are kept.
        if (containers.ContainsKey(containerKey))
        {
            return true;
        }

        // Stored before the event is raised, so a handler can read and write the container at
        // once.
        containers[containerKey] = Load(containerKey);
        ContainerInitialized?.Invoke(containerKey);
        return true;
    }

    public bool HasProperty(string containerKey, string propertyKey) =>
        containers.TryGetValue(containerKey, out var container) && propertyKey is not null && container.ContainsKey(propertyKey);

    public T GetProperty<T>(string containerKey, string propertyKey, T defaultValue = default!)
    {
        // A stored JSON null counts as absent here, though HasProperty reports it: after setting
        // "name" to null, HasProperty gives true and GetProperty gives the default.
        if (!containers.TryGetValue(containerKey, out var container) || propertyKey is null || !container.TryGetPropertyValue(propertyKey, out var value) || value is null)
        {
            return defaultValue;
        }

        // The stored type is not recorded, so a mismatch shows only now: the text "abc" read as an
        // int raises JsonException and yields the default.
        try
        {
            return value.Deserialize<T>(JsonUtility.Options) ?? defaultValue;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.WarningFormat("Data property '{0}' in container '{1}' is not a {2}; the default is used.", propertyKey, containerKey, typeof(T).Name);
            return defaultValue;
        }
    }

    public bool SetProperty<T>(string containerKey, string propertyKey, T value)
    {
        if (!containers.TryGetValue(containerKey, out var container))
        {
            Log.ErrorFormat("Data container '{0}' is not initialized; property '{1}' is not stored.", containerKey, propertyKey);
            return false;
        }

        ArgumentNullException.ThrowIfNull(propertyKey);
        // The value is turned into a separate node tree, so later changes to the caller's object
        // are not kept until it is set again. Memory is updated before the write, so after a false
        // from Save the new value can still be read.
        container[propertyKey] = JsonSerializer.SerializeToNode(value, JsonUtility.Options);
        return Save(containerKey, container);
    }

    /// <summary>
    /// Each step runs only if the one before succeeded, so removing an absent property returns
    /// false without touching the disk.
    /// </summary>
    public bool RemoveProperty(string containerKey, string propertyKey) =>
        containers.TryGetValue(containerKey, out var container) && container.Remove(propertyKey) && Save(containerKey, container);

    /// <summary>
    /// The key becomes a file name. The pattern allows dots and would accept "." and "..", so these
    /// are refused by name.
    /// </summary>
    private static bool IsValidKey(string key) => !string.IsNullOrEmpty(key) && key != "." && key != ".." && ValidKey().IsMatch(key);

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex ValidKey();

    private string RelativePath(string containerKey) => FileUtility.CombinePath(node.folder ?? "OrvellaData", containerKey + ".json");

    private JsonObject Load(string containerKey)
    {
        var relative = RelativePath(containerKey);
        // A missing file is the normal first use, not an error; the file appears with the first
        // successful Save.
        if (!FileUtility.FileExists(relative, TargetDirectory.PersistentDataPath))
        {
            return [];
        }

        var text = FileUtility.ReadTextFile(relative, TargetDirectory.PersistentDataPath);
        try
        {
            // Text that parses to something other than an object, such as [1,2], raises nothing
            // but falls through to the move below, as does a null text.
            if (text is not null && JsonUtility.ParseNode(text) is JsonObject stored)
            {
                return stored;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.ErrorFormat("Data container file '{0}' is corrupt ({1}).", relative, e.Message);
        }

        // Part of a new Guid keeps an earlier damaged copy from being hit, giving names like
        // local.json.corrupt-1a2b3c4d.
        var aside = relative + ".corrupt-" + Guid.NewGuid().ToString("N")[..8];
        if (FileUtility.MoveFile(relative, aside, TargetDirectory.PersistentDataPath))
        {
            Log.ErrorFormat("Data container '{0}' could not be read; the file was kept as '{1}' and the container starts empty.", containerKey, aside);
        }

        return [];
    }

    private bool Save(string containerKey, JsonObject container) =>
        FileUtility.WriteTextFile(RelativePath(containerKey), container.ToJsonString(JsonUtility.IndentedOptions), TargetDirectory.PersistentDataPath);
}
