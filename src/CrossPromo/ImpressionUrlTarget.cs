namespace Orvella.CrossPromo;

/// <summary>
/// Reports an impression to the ad's impression tracking address with one GET (redirects not
/// followed). An ad without a tracking address has nothing to report and is done with; one whose
/// address is not a web address, or whose server cannot be reached or refuses the report, is left
/// to the next impression target.
/// </summary>
public sealed class ImpressionUrlTarget : IImpressionTarget
{
    private static readonly TimeSpan requestTimeout = TimeSpan.FromSeconds(10);

    private HttpClient? httpClient;

    public int Priority => 0;

    public void Initialize()
    {
        httpClient?.Dispose();
        httpClient = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            Timeout = requestTimeout,
        };
    }

    public void Deinitialize()
    {
        httpClient?.Dispose();
        httpClient = null;
    }

    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        var client = httpClient;
        if (string.IsNullOrEmpty(adInfo.impressionTrackingUrl))
        {
            return true;
        }

        if (client is null
            || !Uri.TryCreate(adInfo.impressionTrackingUrl, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return true;
            }

            Log.WarningFormat("[cp] The impression of {0} was refused: {1} answered {2}.", adInfo.promotedAppName, address.GetLeftPart(UriPartial.Path), (int)response.StatusCode);
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException)
        {
            Log.WarningFormat("[cp] The impression of {0} could not be reported: {1}", adInfo.promotedAppName, e.Message);
            return false;
        }
    }
}
