namespace Orvella.Tests.Fixtures;

/// <summary>
/// A test that holds a file read back with a named pipe (the reader waits until the test writes),
/// so it runs where mkfifo is.
/// </summary>
public sealed class NamedPipeFactAttribute : FactAttribute
{
    public NamedPipeFactAttribute()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/bin/mkfifo"))
        {
            Skip = "Needs mkfifo for a file whose reader waits for the test.";
        }
    }

    /// <summary>Makes a named pipe at <paramref name="path"/>: opening it for reading waits until someone writes.</summary>
    public static void Make(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("/usr/bin/mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
