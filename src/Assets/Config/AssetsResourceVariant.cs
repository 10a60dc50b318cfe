using System.Text.Json.Serialization;

namespace Orvella.Assets.Config;

/// <summary>One form of a resource (for example a quality level): where it lives and which versions will do.</summary>
[Serializable]
public class AssetsResourceVariant
{
    /// <summary>The variant's name; empty for a resource's default variant.</summary>
    public string identifier = string.Empty;

    /// <summary>Name of an asset bundle that may already be loaded in memory (bundles only).</summary>
    public string resourceName = string.Empty;

    /// <summary>Lowest acceptable version of a local copy.</summary>
    public uint requiredVersion = 1;

    /// <summary>Path of the file on the server, relative to the server's address.</summary>
    public string serverRelativePath = string.Empty;

    /// <summary>Used instead of the default server when its address is not empty.</summary>
    public AssetsServerConfig? customServerConfig;

    /// <summary>Path of a shipped copy inside the streaming assets.</summary>
    public string streamingAssetsPath = string.Empty;

    /// <summary>Version of the shipped copy.</summary>
    public uint versionInStreamingAssets = 1;

    /// <summary>The request downloading this variant right now, if any (run time only).</summary>
    [JsonIgnore]
    public AssetRequest? DownloadRequest { get; set; }

    [JsonIgnore]
    public bool IsDownloading => DownloadRequest is not null;
}
