using BeadBench.Engine;
using BeadBench.Platform.Ads;

namespace BeadBench.Sdk.Providers;

/// <summary>
/// Builds the mediation SDK's start configuration: the rewarded ad unit, the log level from
/// "MP_LOG_LEVEL" and the mediated networks whose parameters are all set (each read through the
/// SDK's remote-then-local lookup; a network with any empty parameter is left out). This build is
/// not Android, so each adapter configuration class goes by its short name.
/// </summary>
public static class MediationSdkConfigurator
{
    /// <summary>The adapter configuration classes, in the order they are tried, with their (configuration key, parameter key) pairs.</summary>
    public static readonly IReadOnlyList<(string ClassName, (string ConfigurationKey, string ParameterKey)[] Pairs)> Networks =
    [
        ("com.mopub.mobileads.FyberAdapterConfiguration", [("KEY_FYBER_APP_ID", "Fyber_AppId")]),
        ("com.mopub.mobileads.AdColonyAdapterConfiguration", [("appId", "AdColony_appId"), ("allZoneIds", "adColony_allZoneIds")]),
        ("com.mopub.mobileads.AppLovinAdapterConfiguration", [("sdk_key", "AppLovin_id")]),
        ("com.mopub.mobileads.ChartboostAdapterConfiguration", [("appId", "ChartBoost_id"), ("appSignature", "ChartBoost_signature")]),
        ("com.mopub.mobileads.PangleAdapterConfiguration", [("app_id", "Pangle_id")]),
        ("com.mopub.mobileads.TapjoyAdapterConfiguration", [("sdkKey", "Tapjoy_sdk_key")]),
        ("com.mopub.mobileads.VungleAdapterConfiguration", [("appId", "Vungle_id")]),
        ("com.mopub.mobileads.IronSourceAdapterConfiguration", [("applicationKey", "IronSource_id")]),
    ];

    public static MediationSdkConfiguration GetConfiguration(string adUnitId) =>
        new(adUnitId ?? string.Empty, LogLevel(ZTSDK.GetParameter("MP_LOG_LEVEL")), GetMediatedNetworks());

    public static MediationLogLevel LogLevel(string value) => value switch
    {
        "Info" => MediationLogLevel.Info,
        "Debug" => MediationLogLevel.Debug,
        _ => MediationLogLevel.None,
    };

    public static List<MediatedNetwork> GetMediatedNetworks()
    {
        var networks = new List<MediatedNetwork>();
        foreach (var (className, pairs) in Networks)
        {
            var configuration = new Dictionary<string, string>(StringComparer.Ordinal);
            bool complete = true;
            foreach (var (configurationKey, parameterKey) in pairs)
            {
                var value = ZTSDK.GetParameter(parameterKey);
                if (value.Length == 0)
                {
                    complete = false;
                    break;
                }

                configuration[configurationKey] = value;
            }

            if (!complete)
            {
                continue;
            }

            string shortName = className[(className.LastIndexOf('.') + 1)..];
            networks.Add(new MediatedNetwork(shortName, configuration));
            EngineConsole.Info("MediationSdkConfigurator: mediated network " + shortName);
        }

        return networks;
    }
}
