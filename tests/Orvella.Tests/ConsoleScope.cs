/*
 * Registers a capture with the engine-wide console on construction and removes it on disposal, so
 * a test reads just the entries logged while its scope is alive.
 */
using BeadBench.Engine;

namespace Orvella.Tests;

/// <summary>Captures the engine console for one test and detaches afterwards.</summary>
public sealed class ConsoleScope : IDisposable
{
    public ConsoleScope()
    {
        EngineConsole.AddSink(Capture);
    }

    public ConsoleCapture Capture { get; } = new();

    public IReadOnlyList<ConsoleEntry> Entries => Capture.Entries;

    public string[] Messages(ConsoleSeverity severity) =>
        Capture.Entries.Where(e => e.Severity == severity).Select(e => e.Message).ToArray();

    public void Dispose() => EngineConsole.RemoveSink(Capture);
}
