namespace BeadBench.Engine;

/// <summary>
/// Writes each console entry at or above a severity as one line, "Severity: message", to standard
/// error. The desktop program shows warnings and errors there by default; the log file has the rest.
/// </summary>
public sealed class StandardErrorSink : IConsoleSink
{
    private readonly TextWriter output;
    private readonly ConsoleSeverity minimum;

    public StandardErrorSink(ConsoleSeverity minimum = ConsoleSeverity.Info)
        : this(Console.Error, minimum)
    {
    }

    /// <summary>Writes to <paramref name="output"/> instead of standard error.</summary>
    public StandardErrorSink(TextWriter output, ConsoleSeverity minimum = ConsoleSeverity.Info)
    {
        ArgumentNullException.ThrowIfNull(output);
        this.output = output;
        this.minimum = minimum;
    }

    public void Write(in ConsoleEntry entry)
    {
        if (entry.Severity < minimum)
        {
            return;
        }

        output.WriteLine($"{ConsoleLineFormat.SeverityName(entry.Severity)}: {ConsoleLineFormat.Message(entry)}");
    }
}
