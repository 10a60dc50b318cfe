using System.Text.Json;
using BeadBench.Engine;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Crash;
using BeadBench.Platform.Device;
using BeadBench.Platform.Packages;
using BeadBench.Sdk.Analytics;
using BeadBench.Sdk.Services;
using BeadBench.Sdk.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Orvella.Privacy;

namespace BeadBench.Sdk.Tests;

/// <summary>The ad analytics, the native analytics binding and the device stand-ins it reads.</summary>
public sealed class AnalyticsAndDeviceTests
{
    [Fact]
    public void DisplaysCountSinceInstallationWithMilestoneEventsAndBannersNeverCount()
    {
        using var run = new SdkTestRun();
        ZTSDK.StartZTSDK();
        var tracker = new AnalyticsTracker();

        for (int i = 0; i < 4; i++)
        {
            tracker.TrackDisplay(AdType.interstitial, "Collect");
        }

        tracker.TrackDisplay(AdType.banner, string.Empty);
        // Four interstitials and this video make five counted displays, since the banner in
        // between does not count; that is why ads_5 follows ad_video.
        tracker.TrackDisplay(AdType.rewarded, "General");
        tracker.TrackDisplay(AdType.interstitial, "Collect");
        tracker.TrackFill(AdType.banner);
        tracker.TrackAdFail(AdType.banner, "x");

        // no_tablet is left out because start-up sends it depending on the window's size, which
        // this test does not set.
        var names = run.EventFile().Where(e => e.Kind == AnalyticsEventKind.Event && e.Name != "no_tablet").Select(e => e.Name).ToList();
        // The fifth ad is the banner: its display is still logged though not counted. Its fill and
        // its failure add no event.
        Assert.Equal(["ad", "ad", "ad", "ad", "ad", "ad_video", "ads_5", "ad"], names);
        Assert.Equal(6, StoredSettings.GetInt(AnalyticsTracker.DisplayedAdsCountKey, 0));
    }

    [Fact]
    public void AOnceOnlyEventIsSentOnceAcrossRuns()
    {
        // A fresh GUID keeps the folder apart from other runs, and the finally block removes it
        // even when an assertion fails.
        var folder = Path.Combine(Path.GetTempPath(), "once-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int runIndex = 0; runIndex < 2; runIndex++)
            {
                // Disposed at the end of each pass, so the second pass has only what was stored in
                // the folder to know that the event was already sent.
                using var run = new SdkTestRun(folder);
                ZTSDK.StartZTSDK();
                NativeAnalyticsBinding.LogEventOnce("first_pet");
                NativeAnalyticsBinding.LogEventOnce("first_pet");
            }

            using var last = new SdkTestRun(folder);
            // Four calls over two runs must leave exactly one line.
            Assert.Single(last.EventFile(), e => e.Name == "first_pet");
        }
        finally
        {
            SdkTestRun.TryDelete(folder);
        }
    }

    /// <summary>
    /// Both spellings of the plist value switch this mode on, unlike the remote ad switches, which
    /// accept only upper case.
    /// </summary>
    [Theory]
    [InlineData("TRUE")]
    [InlineData("True")]
    public void OnAnAlternativeServicesOnlyDeviceNothingReachesAnalyticsButOnceKeysAreStillWritten(string forceHms)
    {
        using var run = new SdkTestRun(plist: Plists.Shipped(("FORCE_HMS", forceHms)));
        // Consent is granted first, so the missing events can only be due to the device mode and
        // not to denied analytics.
        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        ZTSDK.StartZTSDK();

        NativeAnalyticsBinding.LogEventOnce("first_pet");
        ZTSDK.SendEvent("level_up");
        ZTSDK.SetProperty("skill", "high");

        Assert.True(AndroidUtils.IsHmsOnly());
        Assert.DoesNotContain(run.EventFile(), e => e.Kind is AnalyticsEventKind.Event or AnalyticsEventKind.UserProperty or AnalyticsEventKind.Consent);
        // The key is the event name between event_ and _tracked, and it is stored even though the
        // event itself was dropped.
        Assert.Equal(1, StoredSettings.GetInt("event_first_pet_tracked", 0));
    }

    [Fact]
    public void WithAnalyticsConsentDeniedNoEventIsWrittenUntilItIsGranted()
    {
        using var run = new SdkTestRun();
        var analytics = run.Platform.Analytics;

        // The SDK is not started here, so no start-up events mix with the lines counted below.
        analytics.SetConsent(false);
        analytics.LogEvent("ad", new Dictionary<string, object?> { ["ad_type"] = "rewarded" });
        analytics.SetUserProperty("ad_network", "organic");
        run.Sink.AddProgressionEvent(AnalyticsProgressionStatus.Start, "00001");
        analytics.SetConsent(true);
        // A bare object has no form as an event parameter; it is left out while the event and its
        // other values are kept.
        analytics.LogEvent("ad", new Dictionary<string, object?> { ["ad_type"] = "rewarded", ["value"] = 0.5, ["skipped"] = new object() });

        var lines = run.EventFile();
        // Only the two consent changes and the last event are written. What was logged during the
        // denial is dropped, not held back until consent is granted.
        Assert.Equal([AnalyticsEventKind.Consent, AnalyticsEventKind.Consent, AnalyticsEventKind.Event], lines.Select(e => e.Kind));
        Assert.Equal(["ad_type", "value"], lines[2].Parameters!.Keys.Order());
        Assert.Equal(0.5, ((JsonElement)lines[2].Parameters!["value"]).GetDouble());
    }

    [Fact]
    public void TheAppInstanceIdIsAnInstallIdAnsweredToItsObjectAndKeptAcrossRuns()
    {
        var folder = Path.Combine(Path.GetTempPath(), "instance-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            using (var run = new SdkTestRun(folder))
            {
                ZTSDK.StartZTSDK();
                // The id is delivered to its receiving object during a step of the host, so it is
                // still null straight after the start.
                Assert.Null(NativeAnalyticsBinding.GetAppInstanceId());
                run.Host.Step();
                first = NativeAnalyticsBinding.GetAppInstanceId()!;
                // Thirty-two lower-case hexadecimal digits, with no dashes.
                Assert.Matches("^[0-9a-f]{32}$", first);
            }

            using var again = new SdkTestRun(folder);
            ZTSDK.StartZTSDK();
            again.Host.Step();
            Assert.Equal(first, NativeAnalyticsBinding.GetAppInstanceId());
        }
        finally
        {
            SdkTestRun.TryDelete(folder);
        }
    }

    /// <summary>
    /// The diagonal is the root of the squared width and height in inches. 1080x1920 at 480 dpi is
    /// 2.25 by 4, about 4.6 inches; 1600x2560 at 320 is 5 by 8, about 9.4; 540x960 at 96 is about
    /// 11.5, so few pixels can still make a tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, false)]
    [InlineData(1600, 2560, 320f, true)]
    [InlineData(540, 960, 96f, true)]
    public void TheTabletTestMeasuresTheDiagonalInInches(int width, int height, float dpi, bool tablet)
    {
        using var run = new SdkTestRun();
        ((DesktopDeviceUtilities)run.Platform.Device).WindowMetrics = () => new DisplayMetrics(width, height, dpi, dpi);

        // Metrics are replaced before the SDK starts, because start-up decides whether to send
        // no_tablet.
        Assert.Equal(tablet, AnalyticsTracker.IsTablet());
        ZTSDK.StartZTSDK();
        Assert.Equal(tablet ? 0 : 1, run.EventFile().Count(e => e.Name == "no_tablet"));
    }

    [Fact]
    public void AWindowWithoutMetricsIsNotATablet()
    {
        using var run = new SdkTestRun();
        ((DesktopDeviceUtilities)run.Platform.Device).WindowMetrics = () => throw new InvalidOperationException("no monitor");

        // The exception from the metrics lookup must be absorbed here and count as a phone, or it
        // would break start-up.
        Assert.False(AnalyticsTracker.IsTablet());
    }

    /// <summary>
    /// LC_ALL wins over LANG even when it names no region: C.UTF-8 gives an empty country although
    /// LANG says de_DE. Encoding suffixes are ignored, a hyphen works like an underscore, and an
    /// unknown region such as ZZ gives an empty country, which maps to US.
    /// </summary>
    [Theory]
    [InlineData("en_GB.UTF-8", null, "GBR", "GB")]
    [InlineData("C.UTF-8", "de_DE@euro", "", "US")]
    [InlineData(null, "pt-BR", "BRA", "BR")]
    [InlineData("xx_ZZ.UTF-8", null, "", "US")]
    [InlineData(null, null, "", "US")]
    public void TheDeviceRegionComesFromTheSystemLocale(string? lcAll, string? lang, string alpha3, string region)
    {
        var device = new DesktopDeviceUtilities(name => name switch
        {
            "LC_ALL" => lcAll,
            "LANG" => lang,
            _ => null,
        });

        Assert.Equal(alpha3, device.GetIsoCountry());
        Assert.Equal(region, DeviceRegionMechanism.ToAlpha2(device.GetIsoCountry()));
    }

    /// <summary>
    /// Input case does not matter, and anything that is not a known three-letter code falls back to
    /// US, even the two-letter GB.
    /// </summary>
    [Theory]
    [InlineData("gbr", "GB")]
    [InlineData("USA", "US")]
    [InlineData("ABC", "US")]
    [InlineData("GB", "US")]
    public void ThreeLetterCountriesBecomeTwoLetters(string alpha3, string alpha2) => Assert.Equal(alpha2, DeviceRegionMechanism.ToAlpha2(alpha3));

    [Fact]
    public void InstalledAppsComeFromTheDataFolderFileAndADamagedFileCountsAsNone()
    {
        using var run = new SdkTestRun();
        ZTSDK.StartZTSDK();
        var whitelist = ZTSDK.Instance!.Whitelist!;
        var file = Path.Combine(run.Host.DataFolder, DesktopPackageManager.FileName);

        Assert.False(whitelist.IsFbInstalled());
        // Written after the first lookup, so the next answer depends on the file being read anew.
        File.WriteAllText(file, """["com.example.other", "com.facebook.lite"]""");
        Assert.True(whitelist.IsFbInstalled());
        Assert.True(whitelist.HasApp("com.example.other"));
        Assert.False(whitelist.HasApp("com.example.missing"));

        File.WriteAllText(file, """{"apps": ["com.facebook.lite"]}""");
        // Moving the write time forward makes the change visible even if both writes fall within
        // the file system's time resolution.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        Assert.False(whitelist.IsFbInstalled());
        Assert.True(run.Host.Console.Contains(ConsoleSeverity.Warning, "not a JSON array"));
    }

    [Fact]
    public void CrashReportsAreWrittenOnlyWhileCollectionIsOnWithKeysUserAndLogLines()
    {
        // The core is left unstarted so that the reporter can be swapped and the crash service
        // added before Initialize runs.
        using var run = new SdkTestRun(startCore: false);
        var reporter = new DesktopCrashReporter(run.Host.DataFolder, new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 8, 0, 0, TimeSpan.Zero)));
        run.Platform.Crash = reporter;
        Orvella.Core.AddService(new CrashReportingService());
        Orvella.Core.Initialize();
        ZTSDK.StartZTSDK();

        ZTSDK.CrashLogException(new InvalidOperationException("before consent"));
        // The existence check comes first because listing a missing folder would throw; no folder
        // and an empty folder both pass.
        Assert.False(Directory.Exists(reporter.Folder) && Directory.EnumerateFiles(reporter.Folder).Any());

        ZTSDK.SetCrashCollectionEnabled(true);
        ZTSDK.CrashSetCustomKey("level", 7);
        ZTSDK.CrashSetCustomKey("pet", "frog");
        ZTSDK.CrashSetUserId("player-1");
        ZTSDK.CrashLogMessage("tray opened");
        ZTSDK.CrashLogException(new InvalidOperationException("bead lost"));

        // Exactly one file is expected, so the exception logged before collection was switched on
        // has not been saved up and written later.
        var report = JsonDocument.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(reporter.Folder)))).RootElement;
        Assert.Equal("non-fatal", report.GetProperty("kind").GetString());
        Assert.Equal("bead lost", report.GetProperty("message").GetString());
        Assert.Equal("player-1", report.GetProperty("userId").GetString());
        // Custom keys are stored as text, so the number 7 comes back as a string.
        Assert.Equal("7", report.GetProperty("customKeys").GetProperty("level").GetString());
        Assert.Equal("tray opened", report.GetProperty("log")[0].GetString());
        Assert.NotNull(reporter.Write("fatal", new InvalidOperationException("unhandled")));
        reporter.Dispose();
    }
}
