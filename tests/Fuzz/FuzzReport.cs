/*
 * Holds the result of a fuzz run and turns it into text: a one-line summary with totals by kind,
 * and a longer account that starts with that summary and adds each finding.
 */
namespace BeadBench.Fuzz;

/// <summary>The outcome of one run over one target.</summary>
public sealed record FuzzReport(string Target, int Seed, int Inputs, TimeSpan Elapsed, TimeSpan Slowest, TimeSpan MostProcessor, IReadOnlyList<FuzzFinding> Findings)
{
    /// <summary>
    /// Adds up inputs, not findings: a crash seen 3 times and a broken promise seen twice give 5,
    /// while the summary's distinct number is 2.
    /// </summary>
    public int Crashes => Findings.Where(f => f.Kind is "crash" or "broken promise").Sum(f => f.Count);

    public int Hangs => Findings.Where(f => f.Kind == "hang").Sum(f => f.Count);

    public int Leaks => Findings.Where(f => f.Kind == "leak").Sum(f => f.Count);

    public string Summary =>
        $"{Target}: {Inputs} inputs in {Elapsed.TotalSeconds:F1} s (slowest {Slowest.TotalMilliseconds:F0} ms, most processor time {MostProcessor.TotalMilliseconds:F0} ms), "
        + $"{Crashes} crashes, {Hangs} hangs, {Leaks} leaks, {Findings.Count} distinct (seed {Seed})";

    /// <summary>A readable account of every finding, with the start of its input in escaped form.</summary>
    public string Describe()
    {
        var lines = new List<string> { Summary };
        foreach (var f in Findings)
        {
            lines.Add($"  {f.Kind} x{f.Count}: {f.Signature}");
            lines.Add($"    input ({f.Input.Length} bytes): {Escape(f.Input)}");
            // Indents the later lines of a stack to match the first.
            lines.Add("    " + f.Detail.Replace("\n", "\n    ", StringComparison.Ordinal));
        }

        return string.Join('\n', lines);
    }

    private static string Escape(byte[] input)
    {
        var shown = input.AsSpan(0, Math.Min(input.Length, 240));
        var text = new System.Text.StringBuilder();
        foreach (var b in shown)
        {
            // The backslash is escaped as well, so a shown \x always starts an escape; a newline
            // byte appears as \x0A.
            text.Append(b is >= 0x20 and < 0x7F and not (byte)'\\' ? ((char)b).ToString() : $"\\x{b:X2}");
        }

        return input.Length > shown.Length ? text + "..." : text.ToString();
    }
}
