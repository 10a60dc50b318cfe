namespace Orvella.Data;

[Serializable]
public class DataConfigNode : ConfigNode
{
    public const string ConfigKey = "core.data";

    public string defaultLocalContainerKey = "local";

    /// <summary>Folder below the persistent data folder holding one JSON file per container.</summary>
    public string folder = "OrvellaData";

    public override string Key => ConfigKey;
}
