using System.Net;
using BeadBench.Platform.Native;

namespace Orvella.CrossPromo;

/// <summary>
/// Resolves a click address with one request, without following redirects itself: a 302 answer's
/// Location is the target, anything else keeps the click address. A store web page becomes a
/// "market://details" link so the store opens the app's page directly. Offline, the click address
/// is opened as it stands.
/// </summary>
public sealed class RedirectAndOpenStoreClickTarget : IClickTarget
{
    public const string StoreHost = "play.google.com";
    public const string MarketDetails = "market://details";

    private static readonly TimeSpan requestTimeout = TimeSpan.FromSeconds(10);

    private HttpClient? httpClient;

    public int Priority => 80;

    public void Initialize()
    {
        httpClient?.Dispose();
        httpClient = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        {
            Timeout = requestTimeout,
        };
    }

    public void Deinitialize()
    {
    }

    /// <summary>True when a link was opened (or refused as unsafe); false leaves the click to the next target.</summary>
    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        var client = httpClient;
        var open = NativePlatform.Current.OpenUrl;
        var clickUrl = adInfo.clickTrackingUrl;
        if (client is null)
        {
            Log.Warning("[cp] The redirect click target has not been initialised; the click goes to the next target.");
            return false;
        }

        if (!Uri.TryCreate(clickUrl, UriKind.Absolute, out var clickAddress) || (clickAddress.Scheme != Uri.UriSchemeHttp && clickAddress.Scheme != Uri.UriSchemeHttps))
        {
            // Nothing to ask a server about; the next target decides what to do with it.
            Log.InfoFormat("[cp] The click address \"{0}\" of {1} is not an http or https address; the click goes to the next target.", Shorten(clickUrl), adInfo.promotedAppName);
            return false;
        }

        Uri target;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, clickAddress);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Found)
            {
                if (response.Headers.Location is not { } location)
                {
                    Log.WarningFormat("[cp] The click address of {0} answered 302 without a Location; the click goes to the next target.", adInfo.promotedAppName);
                    return false;
                }

                target = location.IsAbsoluteUri ? location : new Uri(clickAddress, location);
            }
            else
            {
                target = clickAddress;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Log.InfoFormat("[cp] The click address of {0} could not be reached ({1}); it is opened as it stands.", adInfo.promotedAppName, e.Message);
            open(clickUrl);
            return true;
        }
        catch (Exception e)
        {
            Log.WarningFormat("[cp] The click address of {0} could not be resolved ({1}); the click goes to the next target.", adInfo.promotedAppName, e.Message);
            return false;
        }

        var link = StoreLink(target);
        if (!IsOpenable(target))
        {
            // Opening the click address instead would only lead the browser to the same link.
            Log.ErrorFormat("[cp] The click address of {0} leads to \"{1}\", which is not an http, https or market link; nothing is opened.", adInfo.promotedAppName, Shorten(link));
            return true;
        }

        open(link);
        return true;
    }

    /// <summary>The link to open for a resolved target: the store's app page in the store app, any other address as text.</summary>
    public static string StoreLink(Uri target) =>
        target.IsAbsoluteUri && target.Host.Contains(StoreHost, StringComparison.OrdinalIgnoreCase) ? MarketDetails + target.Query : target.OriginalString;

    private static bool IsOpenable(Uri target) =>
        target.IsAbsoluteUri && (target.Scheme == Uri.UriSchemeHttp || target.Scheme == Uri.UriSchemeHttps || target.Scheme == "market");

    private static string Shorten(string? text) => text is null ? "(none)" : text.Length <= 200 ? text : text[..200] + "...";
}
