using System.Text.Json.Serialization;

namespace Orvella.Assets.Config;

/// <summary>The "CoreAssets" configuration node: download time-out, temporary-file retention, the default server and the resources.</summary>
[Serializable]
public class AssetsConfigNode : ConfigNode
{
    public const string ConfigKey = "CoreAssets";

    public const string DefaultNodeFileName = "Assets Config Node";

    public const int DefaultTimeout = 60000;

    public const int DefaultTemporaryResourcesRetention = 7;

    /// <summary>Time-out of every download, in milliseconds.</summary>
    public int timeout = DefaultTimeout;

    /// <summary>Days after its last access that a temporary file stays in the cache.</summary>
    public int temporaryResourcesRetention = DefaultTemporaryResourcesRetention;

    public AssetsServerConfig? serverConfig;

    public List<AssetsResource> resources = [];

    private TimeSpan? retentionTimeSpan;

    /// <summary><see cref="temporaryResourcesRetention"/> days, computed on first use and then kept.</summary>
    [JsonIgnore]
    public TimeSpan temporaryResourcesRetentionTimeSpan => retentionTimeSpan ??= TimeSpan.FromDays(temporaryResourcesRetention);

    [JsonIgnore]
    public override string Key => ConfigKey;

    /// <summary>The first resource named <paramref name="name"/>; an argument error when there is none.</summary>
    public AssetsResource FindResource(string name)
    {
        foreach (var resource in resources ?? [])
        {
            if (resource.identifier == name)
            {
                return resource;
            }
        }

        throw new ArgumentException($"Could not find resource named \"{name}\" in Assets config.");
    }
}
