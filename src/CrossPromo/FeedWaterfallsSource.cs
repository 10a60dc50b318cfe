using BeadBench.Platform.Native;
using Orvella.Utility;

namespace Orvella.CrossPromo;

/// <summary>
/// The desktop's waterfall source: the publisher's feed of promoted apps (see <see cref="PromoFeed"/>),
/// from the development server when the game was pointed at one ("crosspromo/feed", or
/// "crosspromo-feed.json" in a folder of answer files), otherwise, or when that feed cannot be
/// used, the feed shipped in the streaming assets ("CrossPromo/feed.json"). The feed is read off
/// the main thread once at start; its entries reach the three controllers on the main thread.
/// </summary>
public sealed class FeedWaterfallsSource : IWaterfallsSource
{
    public const string EndpointPath = "crosspromo/feed";
    public const string AnswerFileName = "crosspromo-feed.json";
    public const string ShippedFeedPath = "CrossPromo/feed.json";

    private static readonly TimeSpan feedTimeout = TimeSpan.FromSeconds(8);

    private CancellationTokenSource? stopping;
    private int generation;

    /// <summary>Where the entries in force came from; null until a feed has been delivered.</summary>
    public Uri? DeliveredFrom { get; private set; }

    /// <summary>Completes once the start-up read has delivered its entries (or found none).</summary>
    public Task Loaded { get; private set; } = Task.CompletedTask;

    public void Initialize(Func<AdUnit, IAdUnitController> getAdController)
    {
        ArgumentNullException.ThrowIfNull(getAdController);
        stopping?.Cancel();
        stopping = new CancellationTokenSource();
        int current = ++generation;
        var token = stopping.Token;
        var services = NativePlatform.Current.Services;
        var shipped = new Uri(Path.GetFullPath(Path.Combine(BeadBench.Engine.Application.StreamingAssetsPath, ShippedFeedPath)));
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Loaded = done.Task;
        _ = Task.Run(async () =>
        {
            try
            {
                var feed = await ReadAsync(services, shipped, token).ConfigureAwait(false);
                ThreadUtility.ExecuteOnMainThread(() =>
                {
                    if (current == generation && !token.IsCancellationRequested && feed is not null)
                    {
                        Deliver(feed.Value.Entries, feed.Value.Address, getAdController);
                    }

                    done.TrySetResult();
                });
            }
            catch (Exception e)
            {
                Log.ErrorFormat("[CP] Reading the cross-promotion feed failed: {0}", e);
                done.TrySetResult();
            }
        }, CancellationToken.None);
    }

    public void Deinitialize()
    {
        generation++;
        stopping?.Cancel();
        stopping = null;
    }

    private static async Task<(Dictionary<AdUnit, List<WaterfallEntry>> Entries, Uri Address)?> ReadAsync(ServicesAddress? services, Uri shipped, CancellationToken token)
    {
        if (services is not null)
        {
            var remote = services.Resolve(EndpointPath, AnswerFileName);
            var fromServer = await TryReadAsync(remote, token, fallbackFollows: true).ConfigureAwait(false);
            if (fromServer is not null)
            {
                return (fromServer, remote);
            }

            Log.WarningFormat("[CP] Using the cross-promotion feed shipped with the game instead of {0}.", ServiceFetch.Describe(remote));
        }

        var local = await TryReadAsync(shipped, token, fallbackFollows: false).ConfigureAwait(false);
        return local is null ? null : (local, shipped);
    }

    /// <summary>
    /// The entries of the feed at <paramref name="address"/>, or null. A feed that cannot be fetched
    /// is only a warning when the shipped one is tried next (the network or a services folder may
    /// simply not have it); a feed that arrives broken is always an error.
    /// </summary>
    private static async Task<Dictionary<AdUnit, List<WaterfallEntry>>?> TryReadAsync(Uri address, CancellationToken token, bool fallbackFollows)
    {
        string text;
        try
        {
            text = await ServiceFetch.GetTextAsync(address, feedTimeout, token).ConfigureAwait(false);
        }
        catch (ServiceFetchException e)
        {
            if (fallbackFollows)
            {
                Log.WarningFormat("[CP] The cross-promotion feed could not be read: {0}", e.Message);
            }
            else
            {
                Log.ErrorFormat("[CP] The cross-promotion feed could not be read: {0}", e.Message);
            }

            return null;
        }

        var problems = new List<string>();
        var entries = PromoFeed.Parse(text, address, problems, out var error);
        var where = ServiceFetch.Describe(address);
        foreach (var problem in problems)
        {
            Log.WarningFormat("[CP] Cross-promotion feed {0}: {1}", where, problem);
        }

        if (entries is null)
        {
            Log.ErrorFormat("[CP] The cross-promotion feed {0} cannot be used: {1}", where, error);
        }

        return entries;
    }

    private void Deliver(Dictionary<AdUnit, List<WaterfallEntry>> entries, Uri address, Func<AdUnit, IAdUnitController> getAdController)
    {
        DeliveredFrom = address;
        foreach (var (unit, list) in entries)
        {
            try
            {
                getAdController(unit).SetWaterfallsData(list);
            }
            catch (Exception e)
            {
                Log.ErrorFormat("[CP] The {0} waterfalls could not be set: {1}", unit, e.Message);
            }
        }
    }
}
