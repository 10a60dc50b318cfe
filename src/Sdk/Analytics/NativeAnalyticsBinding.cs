using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Sdk.Analytics;

/// <summary>
/// The thin binding through which every analytics event, user property and the analytics consent
/// reach the native analytics plug-in. On a device with only the alternative mobile services
/// nothing but the app-instance id calls reaches it (the once-only keys are still written).
/// </summary>
public static class NativeAnalyticsBinding
{
    private static readonly RunScoped<Dictionary<string, string>> onceKeys = new();

    public static void LogEvent(string eventName)
    {
        if (!AndroidUtils.IsHmsOnly())
        {
            NativePlatform.Current.Analytics.LogEvent(eventName, null);
        }
    }

    public static void LogEvent(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        if (!AndroidUtils.IsHmsOnly())
        {
            NativePlatform.Current.Analytics.LogEvent(eventName, parameters);
        }
    }

    /// <summary>Sends the event the first time it is asked for on this install (stored "event_" + name + "_tracked").</summary>
    public static void LogEventOnce(string eventName)
    {
        var key = OnceKey(eventName);
        if (StoredSettings.GetInt(key, 0) != 0)
        {
            return;
        }

        StoredSettings.SetInt(key, 1);
        LogEvent(eventName);
    }

    public static void SetProperty(string propertyName, string propertyValue)
    {
        if (!AndroidUtils.IsHmsOnly())
        {
            NativePlatform.Current.Analytics.SetUserProperty(propertyName, propertyValue);
        }
    }

    public static void SetConsent(bool hasConsent)
    {
        if (!AndroidUtils.IsHmsOnly())
        {
            NativePlatform.Current.Analytics.SetConsent(hasConsent);
        }
    }

    /// <summary>Asks for the app-instance id; the plug-in answers the "FirebaseManager" object later.</summary>
    public static void RequestAppInstanceId() => NativePlatform.Current.Analytics.RequestAppInstanceId();

    public static string? GetAppInstanceId() => AppInstanceIdReceiver.AppInstanceId;

    public static void ManualRegisterNotification() => NativePlatform.Current.Analytics.ManualRegisterNotification();

    // The key is made once per event name, so the check on every provider pass allocates nothing.
    private static string OnceKey(string eventName)
    {
        var keys = onceKeys.Value;
        if (!keys.TryGetValue(eventName, out var key))
        {
            key = "event_" + eventName + "_tracked";
            keys[eventName] = key;
        }

        return key;
    }
}
