using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Platform.Analytics;

/// <summary>
/// The native analytics plug-in on a desktop: events, user properties and the consent go into the
/// analytics sink (JSON lines in the data folder; nothing but the consent record while consent is
/// denied). The app-instance id is a random install id kept in stored settings, answered on the
/// next frame as the native plug-in answers.
/// </summary>
public sealed class DesktopNativeAnalytics : INativeAnalytics
{
    public const string AppInstanceIdKey = "analytics_app_instance_id";

    private readonly NativePlatform platform;
    private readonly Func<DesktopAnalyticsSdk?> sink;

    public DesktopNativeAnalytics(NativePlatform platform, Func<DesktopAnalyticsSdk?> sink)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
    }

    public void LogEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            EngineConsole.Warning("Analytics: an event without a name is not logged.");
            return;
        }

        sink()?.AddNamedEvent(eventName, BundleValues(parameters));
    }

    public void SetUserProperty(string propertyName, string propertyValue)
    {
        if (string.IsNullOrEmpty(propertyName))
        {
            EngineConsole.Warning("Analytics: a user property without a name is not set.");
            return;
        }

        sink()?.SetUserProperty(propertyName, propertyValue ?? string.Empty);
    }

    public void SetConsent(bool hasConsent) => sink()?.SetAnalyticsConsent(hasConsent);

    public void RequestAppInstanceId()
    {
        var id = StoredSettings.GetString(AppInstanceIdKey, string.Empty);
        if (id.Length != 32 || !id.All(Uri.IsHexDigit))
        {
            id = EngineRandom.NewIdentifier();
            StoredSettings.SetString(AppInstanceIdKey, id);
        }

        platform.SendMessage(INativeAnalytics.AppInstanceIdObjectName, "AppInstanceIdReceived", id);
    }

    public void ManualRegisterNotification()
    {
    }

    /// <summary>The values a native bundle can carry, in the types it carries them; anything else is left out.</summary>
    public static Dictionary<string, object>? BundleValues(IReadOnlyDictionary<string, object?>? parameters)
    {
        if (parameters is null)
        {
            return null;
        }

        var values = new Dictionary<string, object>(parameters.Count, StringComparer.Ordinal);
        foreach (var pair in parameters)
        {
            if (pair.Value is string or bool or int or long or float or double)
            {
                values[pair.Key] = pair.Value;
            }
        }

        return values;
    }
}
