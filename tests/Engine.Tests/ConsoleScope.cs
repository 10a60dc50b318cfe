namespace BeadBench.Engine.Tests;

/// <summary>Captures the engine console for the duration of a test.</summary>
internal sealed class ConsoleScope : IDisposable
{
    public ConsoleScope()
    {
        EngineConsole.AddSink(Capture);
    }

    public ConsoleCapture Capture { get; } = new();

    public void Dispose() => EngineConsole.RemoveSink(Capture);
}
