namespace Orvella.CrossPromo;

/// <summary>
/// One entry inside a waterfall. The two local paths start empty and are written by the download
/// manager, under its own lock, when the files have arrived; readers see whatever is there.
/// </summary>
public sealed class WaterfallElement
{
    public string internalIdentifier = string.Empty;
    public string name = string.Empty;
    public string? remoteHostAssetUrl;
    public string? remoteContentAssetUrl;
    public string impressionUrl = string.Empty;
    public string clickUrl = string.Empty;
    private volatile string localContent = string.Empty;
    private volatile string localHost = string.Empty;
    public string creationId = string.Empty;
    public string mediaType = string.Empty;

    public string localContentAssetUrl
    {
        get => localContent;
        set => localContent = value ?? string.Empty;
    }

    public string localHostAssetUrl
    {
        get => localHost;
        set => localHost = value ?? string.Empty;
    }
}
