namespace Orvella.CrossPromo;

/// <summary>One address the download manager fetches, and every waterfall element waiting for it.</summary>
public sealed class AssetRequest
{
    public AssetRequest(string remoteUrl, bool isContent, WaterfallElement element)
    {
        this.remoteUrl = remoteUrl;
        this.isContent = isContent;
        elements = [element];
    }

    public readonly string remoteUrl;

    /// <summary>Full path of the downloaded file; empty until the download succeeds.</summary>
    public string localUrl = string.Empty;

    public readonly bool isContent;

    /// <summary>Set when the download starts and never cleared, so a failed address is not tried again in this run.</summary>
    public bool isBeingDownloaded;

    public readonly List<WaterfallElement> elements;

    public override string ToString() => remoteUrl;
}
