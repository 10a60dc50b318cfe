using BeadBench.Platform.Native;

namespace Orvella.CrossPromo;

/// <summary>The last resort for a click: opens the click address as it stands.</summary>
public sealed class DefaultClickTarget : IClickTarget
{
    public int Priority => -1000;

    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    /// <summary>True when the address was opened; the platform opens only http, https and market links.</summary>
    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (string.IsNullOrEmpty(adInfo.clickTrackingUrl))
        {
            return Task.FromResult(false);
        }

        return Task.FromResult(NativePlatform.Current.OpenUrl(adInfo.clickTrackingUrl));
    }
}
