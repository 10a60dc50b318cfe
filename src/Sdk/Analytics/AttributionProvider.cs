using System.Collections;
using BeadBench.Engine;
using BeadBench.Platform.Attribution;
using BeadBench.Platform.Native;
using BeadBench.Sdk.Services;
using Orvella;

namespace BeadBench.Sdk.Analytics;

/// <summary>
/// Starts the attribution SDK and turns its first conversion answer (organic or paid install,
/// media source, campaign) into analytics user properties and the stored ad source. It tells the
/// SDK when the answer has arrived (<see cref="ReceivedConversionData"/>), which lets ads start; a
/// failure or no answer within <see cref="ConversionTimeout"/> seconds counts as an answer too.
/// The attribution SDK addresses its callbacks to this object by name.
/// </summary>
public sealed class AttributionProvider : Behaviour
{
    public const string ObjectName = nameof(AttributionProvider);
    public const string AdSourceKey = "ZTSDK_ad_source";
    public const float ConversionTimeout = 10f;

    private bool hasGdprConsent;
    private IAttributionSdk? sdk;
    private IPushMessagingService? push;
    private Action<string>? tokenHandler;

    public event Action? ReceivedConversionData;

    public bool HasConversionData { get; set; }

    /// <summary>The consent flag given at creation and by the consent calls; not passed on to the SDK.</summary>
    public bool HasGdprConsent => hasGdprConsent;

    /// <summary>What the first answer said, for the SDK inspector: "organic", "paid: SOURCE", "failed: ERROR", "timeout".</summary>
    public string AnswerSummary { get; private set; } = "waiting";

    public void Initialize(string appId, string devKey)
    {
        EngineConsole.Info($"AttributionProvider: starting (app {appId}, developer key {Secrets.Mask(devKey)}).");
        sdk = NativePlatform.Current.Attribution;
        sdk.Init(devKey, appId, GameObject.Name);
        var appInstanceId = NativeAnalyticsBinding.GetAppInstanceId();
        if (!string.IsNullOrEmpty(appInstanceId))
        {
            sdk.SetCustomerUserId(appInstanceId);
        }

        sdk.Start();
        sdk.StartAdRevenue();
        StartSequence(WaitForConversionTimeout());

        push = Core.GetService<IPushMessagingService>();
        if (push is not null)
        {
            if (!string.IsNullOrEmpty(push.Token))
            {
                SetUninstallToken(push.Token);
            }
            else
            {
                tokenHandler = SetUninstallToken;
                push.TokenReceived += tokenHandler;
            }
        }

        EngineConsole.Info("AttributionProvider: started.");
    }

    public void SetConsent(bool hasConsent) => hasGdprConsent = hasConsent;

    public void ChangeConsent(bool changeConsent) => hasGdprConsent = changeConsent;

    public void SetUninstallToken(string token)
    {
        if (sdk is null || string.IsNullOrEmpty(token))
        {
            return;
        }

        sdk.UpdateServerUninstallToken(token);
    }

    /// <summary>Asks the attribution SDK to record a click for another application and open its store page.</summary>
    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) =>
        (sdk ?? NativePlatform.Current.Attribution).AttributeAndOpenStore(appId, campaign, parameters, GameObject.Name);

    /// <summary>Extra data for the attribution SDK's later reports.</summary>
    public void SetAdditionalData(IReadOnlyDictionary<string, string> data) => (sdk ?? NativePlatform.Current.Attribution).SetAdditionalData(data);

    // ---- messages from the attribution SDK ----

    public void onConversionDataSuccess(string conversionData)
    {
        var data = (sdk ?? NativePlatform.Current.Attribution).CallbackStringToDictionary(conversionData);
        if (data is not null)
        {
            if (data.TryGetValue("af_status", out var status))
            {
                if (Equals(status as string, "Non-organic") && data.TryGetValue("media_source", out var source) && source is not null)
                {
                    var mediaSource = Convert.ToString(source, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
                    NativeAnalyticsBinding.SetProperty("ad_network", mediaSource);
                    StoredSettings.SetString(AdSourceKey, mediaSource);
                    Summarise("paid: " + mediaSource);
                }
                else
                {
                    NativeAnalyticsBinding.SetProperty("ad_network", "organic");
                    StoredSettings.SetString(AdSourceKey, "organic");
                    Summarise("organic");
                }
            }

            if (data.TryGetValue("campaign", out var campaign) && campaign is not null)
            {
                NativeAnalyticsBinding.SetProperty("campaign", Convert.ToString(campaign, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
            }
        }
        else
        {
            EngineConsole.Warning("AttributionProvider: the conversion data could not be read; it still counts as received.");
            Summarise("unreadable answer");
        }

        Received();
    }

    public void onConversionDataFail(string error)
    {
        EngineConsole.Warning("AttributionProvider: conversion data failed: " + error);
        NativeAnalyticsBinding.SetProperty("ad_network", "unknown");
        Summarise(error == "timeout" ? "timeout" : "failed: " + error);
        Received();
    }

    public void onAppOpenAttribution(string attributionData)
    {
        EngineConsole.Info("onAppOpenAttribution: " + attributionData);
        _ = (sdk ?? NativePlatform.Current.Attribution).CallbackStringToDictionary(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => EngineConsole.Info("onAppOpenAttributionFailure: " + error);

    public void onInviteLinkGenerated(string link) => EngineConsole.Info("onInviteLinkGenerated: " + link);

    public void onInviteLinkGeneratedFailure(string error) => EngineConsole.Info("onInviteLinkGeneratedFailure: " + error);

    public void onOpenStoreLinkGenerated(string link) => EngineConsole.Info("onOpenStoreLinkGenerated: " + link);

    protected override void OnDestroy()
    {
        if (push is not null && tokenHandler is not null)
        {
            push.TokenReceived -= tokenHandler;
        }
    }

    private IEnumerator WaitForConversionTimeout()
    {
        yield return new WaitForSecondsRealtime(ConversionTimeout);
        if (!HasConversionData)
        {
            onConversionDataFail("timeout");
        }
    }

    private void Summarise(string summary)
    {
        // The first answer is the one ads waited for; a late answer after a time-out is shown beside it.
        AnswerSummary = HasConversionData ? AnswerSummary + ", then " + summary : summary;
    }

    private void Received()
    {
        HasConversionData = true;
        ReceivedConversionData?.Invoke();
    }
}
