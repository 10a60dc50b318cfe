using System.Text.Json.Serialization;

namespace Orvella;

/// <summary>
/// A configuration node: a plain object whose public fields are read from the configuration store
/// by name. Field initialisers are the defaults for fields the store leaves out.
/// </summary>
public abstract class ConfigNode
{
    [JsonIgnore]
    public abstract string Key { get; }
}
