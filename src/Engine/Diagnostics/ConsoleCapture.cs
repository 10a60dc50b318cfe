/*
 * Stores console entries in a list that grows until Clear; one lock covers each access, so threads
 * may write while others read.
 */
namespace BeadBench.Engine;

/// <summary>Keeps every entry in memory; tests and debug overlays read it.</summary>
public sealed class ConsoleCapture : IConsoleSink
{
    private readonly object gate = new();
    private readonly List<ConsoleEntry> entries = [];

    public void Write(in ConsoleEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    public IReadOnlyList<ConsoleEntry> Entries
    {
        get
        {
            lock (gate)
            {
                // Copies under the lock, so callers can enumerate the result while further entries
                // arrive.
                return entries.ToArray();
            }
        }
    }

    public bool Contains(ConsoleSeverity severity, string text)
    {
        lock (gate)
        {
            // Ordinal comparison makes the search case-sensitive and independent of culture.
            return entries.Exists(e => e.Severity == severity && e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public int Count(ConsoleSeverity severity)
    {
        lock (gate)
        {
            return entries.Count(e => e.Severity == severity);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
