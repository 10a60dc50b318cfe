namespace BeadBench.Engine;

/// <summary>Writes each console entry as one line, "Severity: message", to standard error.</summary>
public sealed class StandardErrorSink : IConsoleSink
{
    private readonly TextWriter output;

    public StandardErrorSink()
        : this(Console.Error)
    {
    }

    /// <summary>Writes to <paramref name="output"/> instead of standard error.</summary>
    public StandardErrorSink(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        this.output = output;
    }

    public void Write(in ConsoleEntry entry)
    {
        output.WriteLine($"{ConsoleLineFormat.SeverityName(entry.Severity)}: {ConsoleLineFormat.Message(entry)}");
    }
}
