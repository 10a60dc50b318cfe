namespace BeadBench.Platform.Analytics;

/// <summary>
/// The publisher's native analytics plug-in: named events with parameters, user properties, the
/// analytics consent and the app-instance id, which it answers later with the engine message
/// "AppInstanceIdReceived" to the object named exactly <see cref="AppInstanceIdObjectName"/>.
/// </summary>
public interface INativeAnalytics
{
    public const string AppInstanceIdObjectName = "FirebaseManager";

    /// <summary>Parameter values are text, booleans, 32- or 64-bit integers, floats or doubles; others are skipped.</summary>
    void LogEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters);

    void SetUserProperty(string propertyName, string propertyValue);

    void SetConsent(bool hasConsent);

    void RequestAppInstanceId();

    /// <summary>Manual registration for notifications; it has no effect on this platform.</summary>
    void ManualRegisterNotification();
}
