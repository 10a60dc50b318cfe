using Orvella;

namespace BeadBench.Sdk.Services;

/// <summary>The framework's crash-reporting service: what the SDK forwards its crash calls to.</summary>
public interface ICrashReportingService : ICoreService
{
    void SetCrashCollectionEnabled(bool enabled);

    void SetCustomKey(string key, string value);

    void SetCustomKey(string key, int value);

    void SetCustomKey(string key, float value);

    void SetCustomKey(string key, double value);

    void LogMessage(string message);

    void SetUserId(string identifier);

    void LogException(Exception exception);
}
