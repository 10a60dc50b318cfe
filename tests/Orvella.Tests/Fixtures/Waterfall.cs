using System.Runtime.CompilerServices;
using Orvella.FilteredLogger;

namespace Orvella.Tests.Fixtures;

/// <summary>Logs from a known type so category rules can be checked against its qualified name.</summary>
public static class Waterfall
{
    // Kept out of line so the stack walk sees this type as the caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Send(Logger logger, uint priority, Severity severity) => logger.Log("waterfall", priority, severity);

    // Kept out of line so the stack walk sees this type as the caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void SendFromLambda(Logger logger, uint priority, Severity severity)
    {
        Action send = () => logger.Log("waterfall", priority, severity);
        send();
    }

    // Kept out of line so the stack walk sees this type as the caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void SendFromSource(Logger logger, uint priority, Severity severity) =>
        new LogSource(typeof(Waterfall), logger).Info("waterfall", priority);
}
