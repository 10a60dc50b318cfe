/*
 * Follows the attribution answer from its source (the development server, a local file or nothing)
 * to the user properties, the stored ad source and the start of the ad providers. StartGranted
 * prepares a consenting run with the other start-up waits switched off, so the conversion answer
 * is what the SDK waits for. Server answers and faults must be set before it is called, since it
 * starts the SDK. An install ends up with a named network, as organic, or as unknown when the
 * conversion fails or times out.
 */
using BeadBench.DevServer;
using BeadBench.Engine;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Attribution;
using BeadBench.Sdk.Analytics;
using BeadBench.Sdk.Tests.Support;
using Orvella.Privacy;

namespace BeadBench.Sdk.Tests;

/// <summary>The attribution provider over the desktop attribution SDK: conversion answers, failures and the time-out.</summary>
public sealed class AttributionTests
{
    /// <summary>
    /// Each row gives the answer, the expected network and the expected campaign. A network is
    /// taken only when the status is exactly Non-organic and a source is named; a missing source or
    /// another casing gives organic. Without a status no network is set, yet the campaign still is.
    /// </summary>
    public static TheoryData<string, string?, string?> Answers => new()
    {
        { """{"af_status": "Non-organic", "media_source": "devserver_network", "campaign": "spring_sale"}""", "devserver_network", "spring_sale" },
        { """{"af_status": "Non-organic"}""", "organic", null },
        { """{"af_status": "Organic", "media_source": "devserver_network"}""", "organic", null },
        { """{"af_status": "non-organic", "media_source": "x"}""", "organic", null },
        { """{"campaign": "only"}""", null, "only" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheConversionAnswerSetsTheAdNetworkAndCampaignAndStoresTheSource(string answer, string? network, string? campaign)
    {
        // Declared before the run and therefore disposed after it, so the server is still there
        // while the run shuts down.
        using var server = new DevServerScope();
        server.Write(AttributionEndpoints.FileName, answer);
        using var run = StartGranted(server);

        // The run holds engine time while the answer is due, so the SDK's own 10 s time-out
        // cannot overtake a server that a busy machine keeps waiting.
        Assert.True(run.RunUntil(() => ZTSDK.Instance!.Attribution!.HasConversionData, wallSeconds: 30));

        // ToDictionary throws on a repeated key, so this also fails if a property is written
        // twice.
        var properties = run.EventFile().Where(e => e.Kind == AnalyticsEventKind.UserProperty).ToDictionary(e => e.Name!, e => e.PropertyValue);
        // A property that was never written reads as null, which matches the null in the row.
        Assert.Equal(network, properties.GetValueOrDefault("ad_network"));
        Assert.Equal(campaign, properties.GetValueOrDefault("campaign"));
        // The stored source cannot be null, so a missing network is compared as an empty string.
        Assert.Equal(network ?? string.Empty, StoredSettings.GetString(AttributionProvider.AdSourceKey, string.Empty));
        Assert.Equal(1, server.Requests("/attribution/conversion", expected: 1));
    }

    [Fact]
    public void WithoutAServerTheInstallIsOrganicUnlessALocalFileSaysOtherwise()
    {
        // The block disposes the first run before the second begins, because the engine has a
        // single static world.
        using (var run = StartGranted(null))
        {
            Assert.True(run.RunUntil(() => ZTSDK.Instance!.Attribution!.HasConversionData));
            Assert.Equal("organic", ZTSDK.Instance!.Attribution!.AnswerSummary);
        }

        using var paid = new SdkTestRun();
        // The file has to be in the data folder before StartZTSDK, which begins the conversion
        // lookup.
        File.WriteAllText(Path.Combine(paid.Host.DataFolder, DesktopAttributionSdk.FileName), """{"af_status": "Non-organic", "media_source": "local_file"}""");
        paid.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        ZTSDK.StartZTSDK();
        Assert.True(paid.RunUntil(() => ZTSDK.Instance!.Attribution!.HasConversionData));
        Assert.Equal("paid: local_file", ZTSDK.Instance!.Attribution!.AnswerSummary);
    }

    /// <summary>
    /// FaultMode.None still fails, because the body served is a JSON array where an object is
    /// required.
    /// </summary>
    public static TheoryData<FaultMode, string> Failures => new()
    {
        { FaultMode.Error500, "answered 500" },
        { FaultMode.Reset, "could not be reached" },
        { FaultMode.None, "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingServerIsAConversionFailureThatStillLetsAdsStart(FaultMode fault, string logged)
    {
        using var server = new DevServerScope();
        server.Write(AttributionEndpoints.FileName, "[1, 2]");
        server.Server.Faults.Set("attribution", fault);
        using var run = StartGranted(server);

        // Waiting for the whole initialization, not just the answer, shows that a failed
        // conversion does not hold back ads.
        Assert.True(run.RunUntil(() => ZTSDK.InitializationComplete));

        // A failure is recorded as unknown and so stays distinct from a real organic install.
        Assert.Equal("unknown", run.EventFile().Single(e => e.Kind == AnalyticsEventKind.UserProperty && e.Name == "ad_network").PropertyValue);
        Assert.Contains(run.Host.Console.Entries, e => e.Severity == ConsoleSeverity.Warning && e.Message.Contains(logged));
        Assert.StartsWith("failed", ZTSDK.Instance!.Attribution!.AnswerSummary);
    }

    [Fact]
    public void AServerThatNeverAnswersMeetsTheTenSecondTimeOutAndAdsStartThen()
    {
        using var server = new DevServerScope();
        server.Server.Faults.Set("attribution", FaultMode.NoAnswer);
        using var run = StartGranted(server);
        float started = Time.RealtimeSinceStartup;
        // Zero could be a valid time, so a negative value marks that the providers have not
        // started.
        float providerStart = -1f;
        // Subscribing after the start is early enough, because the providers wait for the
        // conversion, which here ends only with the time-out.
        ZTSDK.InitializationStartEvent += () => providerStart = Time.RealtimeSinceStartup;

        // The hold on engine time is turned off, since this test needs the clock to reach the
        // time-out while the server stays silent.
        Assert.True(run.RunUntil(() => providerStart >= 0f, wallSeconds: 30, holdForConversion: false));

        Assert.InRange(providerStart - started, AttributionProvider.ConversionTimeout, AttributionProvider.ConversionTimeout + 0.5f);
        Assert.Equal("timeout", ZTSDK.Instance!.Attribution!.AnswerSummary);
        Assert.Equal("unknown", run.EventFile().Single(e => e.Kind == AnalyticsEventKind.UserProperty && e.Name == "ad_network").PropertyValue);
    }

    [Fact]
    public void TheAppInstanceIdIsTheCustomerIdAndThePushTokenGoesToUninstallTracking()
    {
        // The core is not started by the run, so the consent and push services can be registered
        // before Initialize.
        using var run = new SdkTestRun(plist: Plists.Shipped(("wait_for_deeplink", "FALSE")), startCore: false);
        Orvella.Core.AddService(run.Consent);
        Orvella.Core.AddService(new Services.PushMessagingService());
        Orvella.Core.Initialize();
        ZTSDK.StartZTSDK();
        // The id must have arrived before consent is given, because granting consent lets
        // attribution start and the id is checked right after it.
        Assert.True(run.RunUntil(() => AppInstanceIdReceiver.AppInstanceId is not null));

        run.Consent.Decide(ConsentType.Analytics, ConsentStatus.Granted);
        var sdk = (DesktopAttributionSdk)run.Platform.Attribution;

        Assert.Equal(AppInstanceIdReceiver.AppInstanceId, sdk.State.CustomerUserId);
        // The push token comes later than the start, so it is waited for instead of being asserted
        // at once.
        Assert.True(run.RunUntil(() => sdk.State.HasUninstallToken));
        Assert.True(sdk.State.Started && sdk.State.AdRevenueStarted);
        Assert.Equal("****a1b2", sdk.State.MaskedDevKey);
    }

    /// <summary>
    /// Returns a started run that the caller must dispose. With a null server no service address is
    /// set, which leaves the attribution SDK to its local file or the organic default.
    /// </summary>
    private static SdkTestRun StartGranted(DevServerScope? server)
    {
        var run = new SdkTestRun(plist: Plists.Shipped(("wait_for_deeplink", "FALSE"), ("initialize_after_remote_config", "FALSE")), services: server?.Address);
        // Consent is set before the start so that attribution is not left waiting for a decision.
        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        ZTSDK.StartZTSDK();
        return run;
    }
}
