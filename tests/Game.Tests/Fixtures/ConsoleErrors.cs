using BeadBench.Engine;

namespace BeadBench.Game.Tests.Fixtures;

public static class ConsoleErrors
{
    /// <summary>The error lines, so a check that there are none shows them when there are.</summary>
    public static string[] Errors(this ConsoleCapture console) =>
        console.Entries.Where(e => e.Severity == ConsoleSeverity.Error).Select(e => e.Message).ToArray();

    /// <summary>
    /// Fails with every error line in full when there is any: a collection check cuts long lines
    /// and shows only the first few, which hides the stack of an error seen once under load.
    /// </summary>
    public static void AssertNoErrors(this ConsoleCapture console)
    {
        var errors = console.Errors();
        Assert.True(errors.Length == 0, "error lines:\n" + string.Join("\n", errors));
    }
}
