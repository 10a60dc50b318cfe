using System.Collections;
using System.Globalization;
using BeadBench.Engine;
using BeadBench.Platform.Native;
using BeadBench.Platform.RemoteConfig;

namespace BeadBench.Platform.Ads;

/// <summary>
/// The local ad network both desktop mediation SDKs buy their ads from. A load takes a moment of
/// real time (the configured latency), then fills with the configured chance or answers "no fill";
/// a filled ad carries a creative, the made-up network that won it, its revenue in US dollars and an
/// impression id. Shows draw full-window over the game (<see cref="TestFullscreenAdView"/>) or in the
/// bottom strip (<see cref="TestBannerView"/>), and can fail to show or stop playing with the
/// configured chances. Everything is decided and reported on the main thread.
/// <para>
/// The settings come from the shipped "TestAds/test-ad-network.json", from the development
/// server's "test-ads" answer when the game runs against one, and from remote-configuration
/// values "TestAds_{format}_{field}" (read at each load, so a fetch changes the next load).
/// Tests script exact outcomes with <see cref="Script"/>.
/// </para>
/// </summary>
public sealed class TestAdNetwork
{
    public const string EndpointPath = "test-ads";
    public const string HostObjectName = "Test Ad Network";

    private static readonly string[] networkNames = ["Pebble Exchange", "Lantern Ads", "Harbor Media", "Maple Network"];

    private readonly NativePlatform platform;
    private readonly string streamingAssets;
    private readonly Random random;
    private readonly TestAdFormatStats[] stats = [new(), new(), new()];
    private readonly Queue<TestAdOutcome>[] scripted = [new(), new(), new()];
    // Every format starts its rotation at the top of the list, so the first ad of each is the first
    // creative meant for it (the shipped video clips are made for the first video and interstitial).
    private readonly int[] nextCreative = [0, 0, 0];
    private readonly Dictionary<string, Texture2D> posters = new(StringComparer.Ordinal);
    // Pictures being read and decoded (or painted) on a worker while their loads wait out the latency.
    private readonly Dictionary<string, PictureJob> preparing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> shows = new(StringComparer.Ordinal);
    private readonly List<string> problems = [];
    private TestAdSettings configured;
    private TestAdSettings effective;
    private IReadOnlyList<RemoteConfigEntry>? remoteSeen;
    private TestAdNetworkHost? host;
    private TestBannerView? banner;
    private bool saidNoVideo;

    public TestAdNetwork(NativePlatform platform, string streamingAssetsPath, Random random)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        streamingAssets = Path.GetFullPath(streamingAssetsPath ?? throw new ArgumentNullException(nameof(streamingAssetsPath)));
        this.random = random ?? throw new ArgumentNullException(nameof(random));
        configured = ReadShippedSettings();
        effective = configured;
        FetchServerSettings();
    }

    /// <summary>
    /// Whether this machine can play the creatives' video files (the window's decoder is there). When
    /// it cannot, a creative with a video shows its picture instead, and the network says so once.
    /// </summary>
    public bool PlaysVideoFiles { get; set; }

    /// <summary>Where the settings in force came from ("shipped file", "development server" ...).</summary>
    public string SettingsOrigin { get; private set; } = "built-in defaults";

    /// <summary>The settings of the next load: the configured ones with the remote values applied.</summary>
    public TestAdSettings Settings
    {
        get
        {
            var remote = platform.RemoteConfig.GetRemoteConfigs();
            if (!ReferenceEquals(remote, remoteSeen))
            {
                remoteSeen = remote;
                Recompute();
            }

            return effective;
        }
        set
        {
            configured = value ?? throw new ArgumentNullException(nameof(value));
            SettingsOrigin = "set by the host";
            Recompute();
        }
    }

    /// <summary>The full-screen ad on screen now, or null.</summary>
    public TestFullscreenAdView? FullscreenView { get; private set; }

    public bool IsShowingFullscreen => FullscreenView is { IsAlive: true };

    /// <summary>The bottom strip (made on first use).</summary>
    public TestBannerView Banner
    {
        get
        {
            if (banner is null || !banner.IsAlive)
            {
                banner = TestBannerView.Create(this);
            }

            return banner;
        }
    }

    /// <summary>The banner is on screen now (without making the strip).</summary>
    public bool IsBannerVisible => banner is { IsAlive: true, IsVisible: true };

    public TestAdFormatStats Stats(TestAdFormat format) => stats[(int)format];

    /// <summary>The next loads (fill or no fill) or shows (show or play failure) of the format go this way, in order, before chance decides again.</summary>
    public void Script(TestAdFormat format, params TestAdOutcome[] outcomes)
    {
        foreach (var outcome in outcomes)
        {
            scripted[(int)format].Enqueue(outcome);
        }
    }

    /// <summary>
    /// Asks for an ad. After the latency, on the main thread, <paramref name="done"/> gets the ad,
    /// or null and the reason ("No fill", a creative that does not decode). Nothing is answered once
    /// the run has ended.
    /// </summary>
    public void Load(TestAdFormat format, string adUnit, Action<TestAd?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var settings = Settings.For(format);
        stats[(int)format].Requests++;
        double latency = settings.LatencyMin + (random.NextDouble() * (settings.LatencyMax - settings.LatencyMin));
        PreparePictures(format);
        Host.StartSequence(LoadAfter(format, adUnit ?? string.Empty, (float)latency, done));
    }

    /// <summary>Whether the placement has had all the shows its capping allows in this run.</summary>
    public bool IsCapped(string placement) =>
        Settings.Capping.TryGetValue(placement ?? string.Empty, out int allowed) && shows.GetValueOrDefault(placement!) >= allowed;

    /// <summary>
    /// Shows a full-screen ad (interstitial or rewarded) for a placement. The listener hears the
    /// outcome; a show while another full-screen ad is up, of an ad already shown, or of an expired
    /// one fails without drawing anything.
    /// </summary>
    public void ShowFullscreen(TestAd ad, string placement, ITestAdViewListener listener)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(listener);
        string? refusal = IsShowingFullscreen ? "another full-screen ad is on screen"
            : ad.Shown ? "this ad was shown already"
            : ad.IsExpired ? "this ad has expired"
            : ad.Format == TestAdFormat.Banner ? "a banner cannot be shown full-screen"
            : null;
        var outcome = refusal is null ? NextShowOutcome(ad.Format) : (TestAdOutcome?)null;
        if (refusal is null && outcome == TestAdOutcome.ShowFailure)
        {
            refusal = "the network could not show it (scripted show failure)";
        }

        if (refusal is not null)
        {
            stats[(int)ad.Format].ShowFailures++;
            EngineConsole.Warning($"Test ad network: {TestAdSettings.FormatName(ad.Format)} '{ad.Creative.Id}' for {Describe(placement)} failed to show: {refusal}.");
            platform.Post(() => listener.OnShowFailed(ad, refusal));
            return;
        }

        ad.Shown = true;
        RecordShow(placement);
        var settings = Settings.For(ad.Format);
        float? failAt = outcome == TestAdOutcome.PlayFailure ? (float)(0.3 + (0.4 * random.NextDouble())) : null;
        FullscreenView = TestFullscreenAdView.Create(this, ad, placement, settings, failAt, new CountingListener(this, listener));
    }

    internal void RecordShow(string placement)
    {
        if (!string.IsNullOrEmpty(placement))
        {
            shows[placement] = shows.GetValueOrDefault(placement) + 1;
        }
    }

    internal void CountImpression(TestAdFormat format) => stats[(int)format].Impressions++;

    internal void CountClick(TestAdFormat format) => stats[(int)format].Clicks++;

    internal void OnFullscreenClosed(TestFullscreenAdView view)
    {
        if (ReferenceEquals(FullscreenView, view))
        {
            FullscreenView = null;
        }
    }

    internal TestAdNetworkHost Host
    {
        get
        {
            if (host is null || !host.IsAlive)
            {
                host = new GameObject(HostObjectName).AddComponent<TestAdNetworkHost>();
            }

            return host;
        }
    }

    internal NativePlatform Platform => platform;

    private static string Describe(string placement) => string.IsNullOrEmpty(placement) ? "no placement" : $"placement '{placement}'";

    private IEnumerator LoadAfter(TestAdFormat format, string adUnit, float latency, Action<TestAd?, string?> done)
    {
        yield return new WaitForSecondsRealtime(latency);
        var settings = Settings;
        var formatSettings = settings.For(format);
        bool filled = scripted[(int)format].TryPeek(out var next) && next is TestAdOutcome.Fill or TestAdOutcome.NoFill
            ? scripted[(int)format].Dequeue() == TestAdOutcome.Fill
            : random.NextDouble() < formatSettings.Fill;
        if (!filled)
        {
            stats[(int)format].NoFills++;
            done(null, "No fill");
            yield break;
        }

        var creative = NextCreative(settings, format);
        if (creative.Video is not null && !PlaysVideoFiles && format != TestAdFormat.Banner)
        {
            if (!saidNoVideo)
            {
                saidNoVideo = true;
                EngineConsole.Info("Test ad network: no video decoder on this machine; video creatives show their pictures.");
            }

            creative = creative with { Video = null };
        }

        if (!TryPicture(creative, out var picture, out string? error))
        {
            stats[(int)format].NoFills++;
            EngineConsole.Warning($"Test ad network: {error}; the {TestAdSettings.FormatName(format)} load fails.");
            done(null, error);
            yield break;
        }

        stats[(int)format].Fills++;
        double revenue = Math.Round(formatSettings.RevenueMin + (random.NextDouble() * (formatSettings.RevenueMax - formatSettings.RevenueMin)), 6);
        double now = Time.UnscaledTime;
        double expires = formatSettings.ExpirySeconds > 0 ? now + formatSettings.ExpirySeconds : double.PositiveInfinity;
        var ad = new TestAd(format, adUnit, creative, picture, networkNames[random.Next(networkNames.Length)], revenue, NewImpressionId(), now, expires);
        done(ad, null);
    }

    /// <summary>The next creative in the format's rotation among those that serve it (any creative when none is meant for it).</summary>
    private TestAdCreative NextCreative(TestAdSettings settings, TestAdFormat format)
    {
        var all = settings.Creatives;
        for (int tries = 0; tries < all.Count; tries++)
        {
            var candidate = all[nextCreative[(int)format]++ % all.Count];
            if (candidate.Serves(format))
            {
                return candidate;
            }
        }

        return all[nextCreative[(int)format]++ % all.Count];
    }

    private TestAdOutcome? NextShowOutcome(TestAdFormat format)
    {
        var queue = scripted[(int)format];
        if (queue.TryPeek(out var next) && next is TestAdOutcome.ShowFailure or TestAdOutcome.PlayFailure)
        {
            return queue.Dequeue();
        }

        var settings = Settings.For(format);
        if (random.NextDouble() < settings.ShowFailure)
        {
            return TestAdOutcome.ShowFailure;
        }

        return format == TestAdFormat.Rewarded && random.NextDouble() < settings.PlayFailure ? TestAdOutcome.PlayFailure : null;
    }

    private string NewImpressionId()
    {
        Span<byte> bytes = stackalloc byte[16];
        random.NextBytes(bytes);
        return new Guid(bytes).ToString("D");
    }

    /// <summary>
    /// Starts making the pictures of the creatives this format may show, on a worker, so the load
    /// finds them ready after its latency: decoding a file or painting a poster takes several
    /// megabytes and milliseconds that do not belong in the middle of a frame. Each picture is made
    /// once; the main thread only keeps it, and the renderer uploads it when it is first drawn.
    /// </summary>
    private void PreparePictures(TestAdFormat format)
    {
        var all = Settings.Creatives;
        bool any = false;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Serves(format))
            {
                any = true;
                if (!posters.ContainsKey(all[i].Id))
                {
                    StartPicture(all[i]);
                }
            }
        }

        for (int i = 0; !any && i < all.Count; i++)
        {
            if (!posters.ContainsKey(all[i].Id))
            {
                StartPicture(all[i]);
            }
        }
    }

    /// <summary>The creative's picture job, started now unless one for this very creative is under way.</summary>
    private PictureJob StartPicture(TestAdCreative creative)
    {
        if (!preparing.TryGetValue(creative.Id, out var job) || !job.Draws(creative))
        {
            job = new PictureJob(creative, Task.Run(() => MakePicture(creative)));
            preparing[creative.Id] = job;
        }

        return job;
    }

    /// <summary>
    /// The creative's picture: its image file decoded, or its painted poster. A picture still being
    /// made is waited for here, so when the load completes never depends on the worker's pace.
    /// </summary>
    private bool TryPicture(TestAdCreative creative, out Texture2D picture, out string? error)
    {
        error = null;
        if (posters.TryGetValue(creative.Id, out picture!))
        {
            return true;
        }

        var job = StartPicture(creative);
        preparing.Remove(creative.Id);
        (var made, error) = job.Work.GetAwaiter().GetResult();
        if (made is null)
        {
            return false;
        }

        picture = made;
        posters[creative.Id] = picture;
        return true;
    }

    /// <summary>Runs on a worker: touches only the file system and the creative, never the game's state.</summary>
    private (Texture2D? Picture, string? Error) MakePicture(TestAdCreative creative)
    {
        if (creative.Image is not { } image)
        {
            return (TestAdPainter.Paint(creative), null);
        }

        if (!TryResolve(image, out var path, out string? error))
        {
            return (null, $"creative '{creative.Id}': {error}");
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return (null, $"creative '{creative.Id}' image '{image}' cannot be read ({e.Message})");
        }

        return TextureLoader.Decode(bytes, "Test ad " + creative.Id) is { } decoded
            ? (decoded, null)
            : (null, $"creative '{creative.Id}' image '{image}' does not decode (it must be a PNG or JPEG image)");
    }

    /// <summary>A creative's file inside the streaming assets; a path that leads out of them is refused.</summary>
    internal bool TryResolve(string relative, out string path, out string? error)
    {
        error = null;
        path = Path.GetFullPath(Path.Combine(streamingAssets, relative));
        string root = streamingAssets.EndsWith(Path.DirectorySeparatorChar) ? streamingAssets : streamingAssets + Path.DirectorySeparatorChar;
        if (!path.StartsWith(root, StringComparison.Ordinal))
        {
            error = $"the file '{relative}' is outside the streaming assets and is not read";
            return false;
        }

        if (!File.Exists(path))
        {
            error = $"the file '{relative}' is missing from the streaming assets";
            return false;
        }

        return true;
    }

    private void Recompute()
    {
        problems.Clear();
        var remote = remoteSeen ?? [];
        effective = remote.Count == 0 ? configured : configured.WithRemoteValues(key => Lookup(remote, key), problems);
        foreach (var problem in problems)
        {
            EngineConsole.Warning($"Test ad network: {problem}; the earlier value stays.");
        }
    }

    private static string Lookup(IReadOnlyList<RemoteConfigEntry> entries, string key)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Key == key)
            {
                return entries[i].Value;
            }
        }

        return string.Empty;
    }

    private TestAdSettings ReadShippedSettings()
    {
        var file = Path.Combine(streamingAssets, "TestAds", TestAdSettings.FileName);
        string text;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                EngineConsole.Warning($"Test ad network: {TestAdSettings.RelativePath} is missing from the streaming assets; the built-in settings apply.");
                return new TestAdSettings();
            }

            if (info.Length > TestAdSettings.MaxBytes)
            {
                EngineConsole.Warning($"Test ad network: {TestAdSettings.RelativePath} is larger than {TestAdSettings.MaxBytes} bytes; the built-in settings apply.");
                return new TestAdSettings();
            }

            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"Test ad network: {TestAdSettings.RelativePath} cannot be read ({e.Message}); the built-in settings apply.");
            return new TestAdSettings();
        }

        var found = new List<string>();
        bool ok = TestAdSettings.TryParse(text, TestAdSettings.RelativePath, new TestAdSettings(), out var settings, found);
        foreach (var problem in found)
        {
            EngineConsole.Warning($"Test ad network: {problem}" + (ok ? "; that value keeps its default." : "; the built-in settings apply."));
        }

        SettingsOrigin = ok ? "shipped file" : "built-in defaults";
        return settings;
    }

    /// <summary>With a development server, its "test-ads" answer replaces the shipped settings when it arrives.</summary>
    private void FetchServerSettings()
    {
        if (platform.Services is not { } services)
        {
            return;
        }

        var address = services.Resolve(EndpointPath, TestAdSettings.FileName);
        var stopping = platform.Stopping;
        var timeout = platform.Timings.RemoteConfigTimeout;
        _ = Task.Run(async () =>
        {
            string text;
            try
            {
                text = await ServiceFetch.GetTextAsync(address, timeout, stopping, TestAdSettings.MaxBytes).ConfigureAwait(false);
            }
            catch (ServiceFetchException e)
            {
                if (!stopping.IsCancellationRequested)
                {
                    EngineConsole.Warning($"Test ad network: no settings from {ServiceFetch.Describe(address)} ({e.Message}); the shipped ones stay.");
                }

                return;
            }

            platform.Post(() => ApplyServerSettings(text, ServiceFetch.Describe(address)));
        }, stopping);
    }

    private void ApplyServerSettings(string text, string origin)
    {
        var found = new List<string>();
        bool ok = TestAdSettings.TryParse(text, origin, configured, out var settings, found);
        foreach (var problem in found)
        {
            EngineConsole.Warning($"Test ad network: {problem}" + (ok ? "; that value stays as it was." : "; the shipped settings stay."));
        }

        if (ok)
        {
            configured = settings;
            SettingsOrigin = "development server";
            Recompute();
            EngineConsole.Info(string.Create(CultureInfo.InvariantCulture, $"Test ad network: settings from {origin} (rewarded fill {settings.Rewarded.Fill:0.##}, interstitial fill {settings.Interstitial.Fill:0.##}, banner fill {settings.Banner.Fill:0.##})."));
        }
    }

    private sealed record PictureJob(TestAdCreative Creative, Task<(Texture2D? Picture, string? Error)> Work)
    {
        /// <summary>Whether this job makes the picture of <paramref name="other"/> (what the file or the painting depends on is the same).</summary>
        public bool Draws(TestAdCreative other) =>
            Creative.Image == other.Image && Creative.Art == other.Art && Creative.Top == other.Top && Creative.Bottom == other.Bottom;
    }

    /// <summary>Counts what the views report before passing it on.</summary>
    private sealed class CountingListener(TestAdNetwork network, ITestAdViewListener inner) : ITestAdViewListener
    {
        public void OnShown(TestAd ad)
        {
            network.CountImpression(ad.Format);
            inner.OnShown(ad);
        }

        public void OnClicked(TestAd ad)
        {
            network.CountClick(ad.Format);
            inner.OnClicked(ad);
        }

        public void OnRewarded(TestAd ad) => inner.OnRewarded(ad);

        public void OnClosed(TestAd ad) => inner.OnClosed(ad);

        public void OnShowFailed(TestAd ad, string error)
        {
            network.stats[(int)ad.Format].ShowFailures++;
            inner.OnShowFailed(ad, error);
        }

        public void OnPlayFailed(TestAd ad, string error)
        {
            network.stats[(int)ad.Format].PlayFailures++;
            inner.OnPlayFailed(ad, error);
        }
    }
}
