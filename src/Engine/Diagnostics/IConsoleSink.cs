namespace BeadBench.Engine;

/// <summary>Receives every console entry; the host installs sinks for standard error, the log file and tests.</summary>
public interface IConsoleSink
{
    void Write(in ConsoleEntry entry);
}
