namespace BeadBench.Desktop.Tests;

/// <summary>A test that runs stand-in shell scripts, so it is skipped where there is no /bin/sh.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/bin/sh"))
        {
            Skip = "Needs /bin/sh for the stand-in fc-match script.";
        }
    }
}
