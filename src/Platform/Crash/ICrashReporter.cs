namespace BeadBench.Platform.Crash;

/// <summary>
/// The crash-reporting SDK: custom keys, a user id and log lines travel with each report; reports
/// are made for unhandled exceptions and for exceptions the game logs, only while collection is on.
/// </summary>
public interface ICrashReporter
{
    bool IsCollectionEnabled { get; }

    void SetCollectionEnabled(bool enabled);

    void SetCustomKey(string key, string value);

    void SetUserId(string identifier);

    void Log(string message);

    /// <summary>A non-fatal report of an exception the game caught.</summary>
    void RecordException(Exception exception);
}
