/*
 * Records engine console entries from construction to disposal by registering a ConsoleCapture as
 * a sink, then answers questions about them by severity, text or pattern.
 */
using System.Text.RegularExpressions;
using BeadBench.Engine;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>The engine console's entries while the test runs.</summary>
internal sealed partial class CapturedConsole : IDisposable
{
    private readonly ConsoleCapture capture = new();

    public CapturedConsole() => EngineConsole.AddSink(capture);

    public bool Has(ConsoleSeverity severity, string text) => capture.Contains(severity, text);

    /// <summary>
    /// Counts entries, not occurrences, and the match is case-sensitive.
    /// </summary>
    public int Count(string text) => capture.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public List<string> Lines() => capture.Entries.Select(e => e.Severity + ": " + e.Message).ToList();

    /// <summary>The delays the impression tracker announced before each retry, as "N s".</summary>
    public List<string> Retries() => capture.Entries
        .Select(e => RetryDelay().Match(e.Message))
        .Where(m => m.Success)
        .Select(m => m.Groups[1].Value)
        .ToList();

    /// <summary>
    /// Must remove the same instance that was added, or the console would go on feeding this
    /// capture after the test.
    /// </summary>
    public void Dispose() => EngineConsole.RemoveSink(capture);

    /// <summary>
    /// The group takes the number and its unit but not the closing full stop: "trying again in 2.5
    /// s." gives "2.5 s".
    /// </summary>
    [GeneratedRegex(@"trying again in ([0-9.]+ s)\.")]
    private static partial Regex RetryDelay();
}
