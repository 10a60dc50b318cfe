namespace Orvella.CrossPromo;

/// <summary>One promoted app for one placement, as the waterfall source delivers it.</summary>
public readonly record struct WaterfallEntry(
    string internalId,
    string targetPlacement,
    string? hostAssetUrl,
    Dictionary<string, string>? contentAssetsUrl,
    string? impressionUrl,
    string? clickUrl,
    string? displayName,
    string? creationId,
    string? mediaType)
{
    /// <summary>The content role every entry must carry.</summary>
    public const string VideoContentKey = "video";
}
