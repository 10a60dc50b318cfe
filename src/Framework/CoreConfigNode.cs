namespace Orvella;

/// <summary>The core's own settings: which services to start, in order, and how misuse is reported.</summary>
[Serializable]
public class CoreConfigNode : ConfigNode
{
    public const string ConfigKey = "core";

    /// <summary>Full type names of the services to create, initialised in this order.</summary>
    public List<string> services = [];

    /// <summary>Off turns <see cref="Exceptions.Throw"/> into an error log line.</summary>
    public bool throwExceptions = true;

    public override string Key => ConfigKey;
}
