using System.Runtime.CompilerServices;
using Orvella.FilteredLogger;

namespace Orvella.Tests.Fixtures;

public static class OtherController
{
    // Kept out of line so the stack walk sees this type as the caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Send(Logger logger, uint priority, Severity severity) => logger.Log("other", priority, severity);

    // Kept out of line so the stack walk sees this type as the caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void SendFromSource(Logger logger, uint priority, Severity severity)
    {
        var source = new LogSource(typeof(OtherController), logger);
        switch (severity)
        {
            case Severity.Warning:
                source.Warning("other", priority);
                break;
            default:
                source.Info("other", priority);
                break;
        }
    }
}
