/*
 * Forwards crash calls to a reporter obtained from a delegate on each call, never cached here;
 * numeric key values become culture-independent text first.
 */
using System.Globalization;
using BeadBench.Platform.Crash;
using BeadBench.Platform.Native;
using Orvella;

namespace BeadBench.Sdk.Services;

/// <summary>Crash reporting as a framework service, over the platform's crash reporter (on a desktop, reports under crashes/).</summary>
public sealed class CrashReportingService : CoreService, ICrashReportingService
{
    private readonly Func<ICrashReporter> reporter;

    /// <summary>
    /// The lambda reads NativePlatform.Current when a crash call is made, not at construction.
    /// </summary>
    public CrashReportingService()
        : this(static () => NativePlatform.Current.Crash)
    {
    }

    /// <summary>
    /// A null delegate fails here rather than at the first crash call.
    /// </summary>
    public CrashReportingService(Func<ICrashReporter> reporter) => this.reporter = reporter ?? throw new ArgumentNullException(nameof(reporter));

    public void SetCrashCollectionEnabled(bool enabled) => reporter().SetCollectionEnabled(enabled);

    public void SetCustomKey(string key, string value) => reporter().SetCustomKey(key, value);

    public void SetCustomKey(string key, int value) => reporter().SetCustomKey(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// "R" keeps enough digits to parse back to the same float, and the invariant culture keeps the
    /// point: 0.5f gives "0.5", never "0,5".
    /// </summary>
    public void SetCustomKey(string key, float value) => reporter().SetCustomKey(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// Separate from the float overload because widening changes the text: 0.1f passed as a double
    /// would read "0.10000000149011612".
    /// </summary>
    public void SetCustomKey(string key, double value) => reporter().SetCustomKey(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void LogMessage(string message) => reporter().Log(message);

    public void SetUserId(string identifier) => reporter().SetUserId(identifier);

    public void LogException(Exception exception) => reporter().RecordException(exception);
}
