using Microsoft.Extensions.Logging;

namespace BeadBench.Bench.Logging;

/// <summary>Source-generated log calls of the peer library, the fastest form it offers.</summary>
public static partial class PeerLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Bead placed")]
    public static partial void BeadPlaced(ILogger logger);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Bead {Name} placed")]
    public static partial void BeadPlacedNamed(ILogger logger, string name);
}
