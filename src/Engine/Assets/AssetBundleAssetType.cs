namespace BeadBench.Engine;

/// <summary>What a bundle's manifest says an entry is, which decides how it is checked and held.</summary>
public enum AssetBundleAssetType
{
    /// <summary>UTF-8 text, held as a <see cref="TextAsset"/>.</summary>
    Text = 0,

    /// <summary>UTF-8 JSON, checked for being well formed and held as a <see cref="TextAsset"/>.</summary>
    Json = 1,

    /// <summary>A PNG or JPEG image, decoded into a <see cref="Texture2D"/>.</summary>
    Image = 2,
}
