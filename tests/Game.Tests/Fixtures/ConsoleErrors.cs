using BeadBench.Engine;

namespace BeadBench.Game.Tests.Fixtures;

public static class ConsoleErrors
{
    /// <summary>The error lines, so a check that there are none shows them when there are.</summary>
    public static string[] Errors(this ConsoleCapture console) =>
        console.Entries.Where(e => e.Severity == ConsoleSeverity.Error).Select(e => e.Message).ToArray();
}
