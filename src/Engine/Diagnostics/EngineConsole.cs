namespace BeadBench.Engine;

/// <summary>
/// The engine console: information, warnings and errors with an optional context object.
/// Any thread may write; sinks are called under a lock so lines never interleave.
/// </summary>
public static class EngineConsole
{
    private static readonly object gate = new();
    private static IConsoleSink[] sinks = [];

    public static void Info(string message, object? context = null) => Write(ConsoleSeverity.Info, message, context);

    public static void Warning(string message, object? context = null) => Write(ConsoleSeverity.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(ConsoleSeverity.Error, message, context);

    public static void Write(ConsoleSeverity severity, string message, object? context = null)
    {
        var entry = new ConsoleEntry(severity, message ?? string.Empty, context, Time.RealtimeSinceStartupUnsafe);
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception)
                {
                    // A broken sink (closed file, full disk) must never take the game down with it.
                }
            }
        }
    }

    public static void AddSink(IConsoleSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(IConsoleSink sink)
    {
        lock (gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    internal static void ClearSinks()
    {
        lock (gate)
        {
            sinks = [];
        }
    }
}
