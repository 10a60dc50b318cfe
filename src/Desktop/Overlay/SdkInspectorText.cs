/*
 * Turns the SDK's current state into styled lines for the inspector panel. Build clears the
 * caller's list and refills it section by section, from consent and start-up down to the latest
 * analytics events, handing the ad formats, pacing and test network to AddAds. It only reads from
 * the SDK, and most parts that may not exist yet get a dim line saying so. Table rows carry tabs
 * between their cells and a shared array of column offsets. Numbers with decimals are formatted
 * with the invariant culture, so they look the same on every machine.
 */
using System.Globalization;
using BeadBench.Platform.Ads;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Native;
using BeadBench.Sdk;
using BeadBench.Sdk.Impressions;
using BeadBench.Sdk.Analytics;
using BeadBench.Sdk.Pacing;
using BeadBench.Sdk.Providers;
using BeadBench.Sdk.RemoteConfig;
using Orvella.Privacy;

namespace BeadBench.Desktop.Overlay;

/// <summary>
/// What the SDK inspector shows, as lines of text: the consent statuses, each start-up step with
/// its frame and time, the parameters in force and where they come from, the attribution answer
/// each ad format's state with its fills and failures, the pacing counters, the test-ad network's
/// figures and the latest analytics events. Keys and identifiers show only their last four characters.
/// </summary>
internal static class SdkInspectorText
{
    /// <summary>
    /// The most analytics events listed at the end of the panel.
    /// </summary>
    public const int EventLines = 6;

    /// <summary>Parameters the SDK reads through its remote-then-local lookup, shown even when no remote value is set.</summary>
    public static readonly string[] LookedUpKeys = ["ads_mediation", "ZTSDK_SHOW_IDFA_POPUP", "MP_LOG_LEVEL", "initialize_after_remote_config", "wait_for_deeplink", "deepling_wait_time", "VrelInterstitialInterval"];

    /// <summary>
    /// Pairs the provider's ad type with the test network's format under one name, so both tables
    /// list the same formats in the same order.
    /// </summary>
    private static readonly (AdType Type, TestAdFormat Format, string Name)[] formats =
        [(AdType.rewarded, TestAdFormat.Rewarded, "rewarded"), (AdType.interstitial, TestAdFormat.Interstitial, "interstitial"), (AdType.banner, TestAdFormat.Banner, "banner")];

    /// <summary>
    /// The order matters: Build puts the first three on one line and the rest on a second.
    /// </summary>
    private static readonly ConsentType[] consentTypes = [ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld];

    public enum Style
    {
        Title,
        Section,
        Text,
        Dim,
    }

    /// <summary>One line of the panel; a table's cells are separated by tabs and start at <paramref name="Columns"/> (pixels from the panel's left edge).</summary>
    public readonly record struct Line(string Text, Style Style, int[]? Columns = null);

    // Where the cells of each table start, so headers and rows line up in the panel's proportional font.
    private static readonly int[] StartupColumns = [0, 210, 270];
    /// <summary>
    /// One start for each of the four cells: name, state, fills and failures.
    /// </summary>
    private static readonly int[] AdsColumns = [0, 180, 300, 360];
    /// <summary>
    /// Six cells, matching the header of the test-ad network table.
    /// </summary>
    private static readonly int[] NetworkColumns = [0, 190, 245, 305, 370, 430];

    /// <summary>
    /// The list is reused by the caller, so its old content is dropped first. Without an SDK only
    /// the title and one notice are written; a null sink or network merely leaves its own part
    /// empty or out.
    /// </summary>
    public static void Build(List<Line> lines, ZTSDK? sdk, DesktopAnalyticsSdk? sink, TestAdNetwork? network = null)
    {
        lines.Clear();
        lines.Add(new Line($"SDK inspector  -  ZTSDK {ZTSDKVersion.Version}", Style.Title));
        if (sdk is null)
        {
            lines.Add(new Line("The SDK has not started (or was destroyed).", Style.Dim));
            return;
        }

        lines.Add(new Line("Consent", Style.Section));
        if (sdk.ConsentService is { } consent)
        {
            lines.Add(new Line(string.Join("  ", consentTypes.Take(3).Select(t => $"{Short(t)} {Word(consent.GetConsentStatus(t))}")), Style.Text));
            lines.Add(new Line(string.Join("  ", consentTypes.Skip(3).Select(t => $"{Short(t)} {Word(consent.GetConsentStatus(t))}")), Style.Text));
        }
        else
        {
            // A missing service is shown as its own case, because it differs from a service whose
            // answers are still unknown, which would print as question marks.
            lines.Add(new Line("no consent service registered: consent-gated steps wait", Style.Dim));
        }

        lines.Add(new Line("Start-up\tframe\ttime", Style.Section, StartupColumns));
        var steps = sdk.StartupTimeline.Entries;
        if (steps.Count == 0)
        {
            lines.Add(new Line("waiting for the analytics consent", Style.Dim));
        }

        foreach (var step in steps)
        {
            lines.Add(new Line(string.Create(CultureInfo.InvariantCulture, $"{step.Step}\t{step.Frame}\t{step.Seconds:0.00} s"), Style.Text, StartupColumns));
            // The detail goes on a line of its own without columns, so a long text does not run
            // into the frame and time cells.
            lines.Add(new Line("   " + step.Detail, Style.Dim));
        }

        lines.Add(new Line("Parameters in force", Style.Section));
        var remote = RemoteConfigProvider.Instance?.Values;
        // The set merges the fixed keys with the remote ones, so a key in both appears once.
        // Ordinal order puts capitals first: MP_LOG_LEVEL comes before ads_mediation.
        var keys = new SortedSet<string>(LookedUpKeys, StringComparer.Ordinal);
        if (remote is not null)
        {
            keys.UnionWith(remote.Keys);
        }

        foreach (var key in keys)
        {
            var remoteValue = ZTSDK.GetRemoteParameter(key);
            var localValue = ZTSDK.GetLocalParameter(key);
            // A non-empty remote value wins over the local one. With an empty remote value and "5"
            // locally the line shows 5 and (local); with both empty it is dimmed as unset.
            string source = remoteValue.Length > 0 ? "remote" : localValue.Length > 0 ? "local" : "unset";
            var value = remoteValue.Length > 0 ? remoteValue : localValue;
            lines.Add(new Line($"{key} = {ParameterDisplay.Show(key, value)}  ({source})", source == "unset" ? Style.Dim : Style.Text));
        }

        lines.Add(new Line("Attribution", Style.Section));
        if (sdk.Attribution is { } attribution)
        {
            lines.Add(new Line("answer: " + attribution.AnswerSummary, Style.Text));
        }
        else
        {
            lines.Add(new Line("not started (waits for the analytics consent)", Style.Dim));
        }

        lines.Add(new Line("provider: " + (sdk.ProviderChoice.Length > 0 ? sdk.ProviderChoice : "not chosen yet"), Style.Text));
        AddAds(lines, sdk, network);

        lines.Add(new Line("Impressions", Style.Section));
        // Looked up again on each build, since the tracker may be added after the panel was first
        // opened.
        var tracker = sdk.GameObject.GetComponentInChildren<AdImpressionTracker>();
        if (tracker is null)
        {
            lines.Add(new Line("tracker not started (the ads provider starts it)", Style.Dim));
        }
        else
        {
            var server = tracker.ServerAddress;
            lines.Add(new Line(server is null ? "no impression server set: records wait in the queue" : "server: " + ServiceFetch.Describe(server), server is null ? Style.Dim : Style.Text));
            // The failure count matters only while sending: two failures then read as "retrying
            // after 2 failure(s)", while a tracker that is not sending is idle whatever the count.
            var state = tracker.IsSending ? (tracker.FailCount > 0 ? $"retrying after {tracker.FailCount:0} failure(s)" : "sending") : "idle";
            lines.Add(new Line(string.Create(CultureInfo.InvariantCulture, $"queue {tracker.PendingCount}  ({state})  lifetime revenue {tracker.LifetimeRevenue:0.####}"), Style.Text));
        }

        lines.Add(new Line("Last analytics events", Style.Section));
        var events = sink?.RecentEvents ?? [];
        // With no sink this comparison is false, so the section falls through to "none yet"
        // instead of claiming that consent was denied.
        if (sink?.AnalyticsConsent == false)
        {
            lines.Add(new Line("analytics consent denied: nothing is recorded", Style.Dim));
        }
        else if (events.Count == 0)
        {
            lines.Add(new Line("none yet", Style.Dim));
        }

        // Starts at the sixth entry from the end: of 10 events, indexes 4 to 9 are shown, in list
        // order. With fewer than six, Math.Max keeps the start at 0.
        for (int i = Math.Max(0, events.Count - EventLines); i < events.Count; i++)
        {
            lines.Add(new Line(Describe(events[i]), Style.Text));
        }
    }

    /// <summary>Each format of the provider, the two pacing mechanisms and what the test-ad network served.</summary>
    private static void AddAds(List<Line> lines, ZTSDK sdk, TestAdNetwork? network)
    {
        lines.Add(new Line("Ads\tstate\tfills\tfailures", Style.Section, AdsColumns));
        // Figures come only from a provider that implements the diagnostics interface. The other
        // branch tells a provider that is absent from one that is present but cannot report.
        if (sdk.AdsProvider is IAdsProviderDiagnostics provider)
        {
            foreach (var (type, _, name) in formats)
            {
                var status = provider.Status(type);
                // A waiting format shows its countdown, such as "retry in 2.5 s", in place of the
                // state's name; the other states print their name in lower case.
                string state = status.State == AdFormatState.Retrying
                    ? string.Create(CultureInfo.InvariantCulture, $"retry in {status.RetryInSeconds:0.0} s")
                    : status.State.ToString().ToLowerInvariant();
                lines.Add(new Line(string.Create(CultureInfo.InvariantCulture, $"{name}\t{state}\t{status.Fills}\t{status.Failures}"), Style.Text, AdsColumns));
            }
        }
        else
        {
            lines.Add(new Line(sdk.AdsProvider is null ? "no provider yet: nothing loads" : "the provider tells nothing of its formats", Style.Dim));
        }

        if (sdk.Interstitials is { } interstitials)
        {
            // An interval of 0 or less is shown as no interleaving, and the count since the last
            // cross promotion is then left out.
            string interleave = interstitials.CpInterstitialInterval > 0
                ? string.Create(CultureInfo.InvariantCulture, $"every {interstitials.CpInterstitialInterval} a cross promotion, {interstitials.NormalAdsCounter} mediated since the last")
                : "no cross-promotion interleave";
            lines.Add(new Line("interstitials: " + interleave, Style.Text));
            lines.Add(new Line(string.Create(CultureInfo.InvariantCulture, $"   shown {interstitials.MediatedShows} mediated, {interstitials.CrossPromoShows} cross promotion; {interstitials.NothingToShow} found nothing"), Style.Dim));
        }

        if (BannerMechanism.Instance is { } banner)
        {
            // The first match wins, so the order is the priority: a full-screen ad hides the
            // banner whatever else is set, and a banner nobody asked for is reported as such
            // before its source is looked at.
            string where = banner.InterstitialOnScreen ? "hidden for a full-screen ad"
                : !banner.BannerShouldBeShowed ? "not asked for"
                : banner.VrelOnScreen ? "cross promotion" : banner.BannerOnScreen ? "mediated" : "waiting for its provider";
            lines.Add(new Line(string.Create(CultureInfo.InvariantCulture, $"banner: {where}; slot {banner.Count}, every {banner.Interval} a cross promotion, {banner.SlotSecondsLeft:0} of {banner.RefreshTimer:0} s left"), Style.Text));
        }

        // The whole table, header included, is left out when there is no test network.
        if (network is not null)
        {
            lines.Add(new Line("Test-ad network\tasked\tfilled\tno fill\tfailed\tseen", Style.Section, NetworkColumns));
            lines.Add(new Line("settings: " + network.SettingsOrigin, Style.Dim));
            foreach (var (_, format, name) in formats)
            {
                var stats = network.Stats(format);
                // The failed column adds failures to show and failures during play, so 2 and 1
                // print as 3; the seen column is the impressions.
                lines.Add(new Line(string.Create(CultureInfo.InvariantCulture, $"{name}\t{stats.Requests}\t{stats.Fills}\t{stats.NoFills}\t{stats.ShowFailures + stats.PlayFailures}\t{stats.Impressions}"), Style.Text, NetworkColumns));
            }
        }
    }

    /// <summary>
    /// One line per event: the local time of day, two spaces, then a text that depends on the kind.
    /// A kind without its own case prints its enum name, so a new kind still appears.
    /// </summary>
    public static string Describe(AnalyticsEvent e)
    {
        string when = e.Timestamp.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        string what = e.Kind switch
        {
            AnalyticsEventKind.Progression => $"level {e.ProgressionStatus?.ToString().ToLowerInvariant()} {e.Progression}",
            AnalyticsEventKind.Design => e.Value is { } v ? $"design {e.EventId} {v.ToString(CultureInfo.InvariantCulture)}" : $"design {e.EventId}",
            AnalyticsEventKind.Ad => $"ad {e.AdAction} {e.AdType} {e.Placement}",
            AnalyticsEventKind.Event => e.Parameters is { Count: > 0 } p
                ? $"event {e.Name} {string.Join(" ", p.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture)))}"
                : $"event {e.Name}",
            AnalyticsEventKind.UserProperty => $"property {e.Name} = {e.PropertyValue}",
            AnalyticsEventKind.Consent => "consent " + (e.Granted == true ? "granted" : "denied"),
            AnalyticsEventKind.Social => $"social {e.Name}",
            AnalyticsEventKind.SdkStep => $"step {e.Name}",
            _ => e.Kind.ToString(),
        };
        return when + "  " + what;
    }

    /// <summary>
    /// Short labels keep several consents on one line. The fallback is the age consent's label, so
    /// a new consent type needs its own case here.
    /// </summary>
    private static string Short(ConsentType type) => type switch
    {
        ConsentType.PrivacyPolicy => "privacy",
        ConsentType.Analytics => "analytics",
        ConsentType.Profiling => "profiling",
        ConsentType.AdvertisingIdentifier => "ad id",
        _ => "over 16",
    };

    /// <summary>
    /// Any status other than granted or denied prints as a question mark.
    /// </summary>
    private static string Word(ConsentStatus status) => status switch
    {
        ConsentStatus.Granted => "yes",
        ConsentStatus.Denied => "no",
        _ => "?",
    };
}
