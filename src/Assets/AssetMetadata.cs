namespace Orvella.Assets;

/// <summary>What a ".meta" file records about a cached file.</summary>
[Serializable]
public class AssetMetadata
{
    /// <summary>The version the file was downloaded as.</summary>
    public uint fileVersion;

    /// <summary>The response's content type.</summary>
    public string mimeType = string.Empty;

    /// <summary>The extension given to the file, with its dot, or empty.</summary>
    public string fileExtension = string.Empty;
}
