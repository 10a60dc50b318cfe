using System.Runtime.InteropServices;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can be opened before the window library is asked for one. On Linux
/// and the BSDs that library speaks X11 and takes the whole process down (a segmentation fault,
/// no message of ours) when no X server answers, so the program asks the X client library itself
/// first and, when nothing answers, says what to do instead.
/// </summary>
internal static partial class DisplayCheck
{
    public const string Advice = "run it in a desktop session, under a virtual X server (xvfb-run -a dotnet run --project src/Desktop), or with --headless";

    private const string X11Library = "libX11.so.6";

    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> says why, in a few words.</summary>
    public static bool TryFindDisplay(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always have their own window system.
            return true;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "no display to open a window on (DISPLAY is not set)";
            return false;
        }

        try
        {
            // The name is passed on rather than read again from the native environment, so the
            // answer is about the same DISPLAY this process sees.
            nint connection = XOpenDisplay(display);
            if (connection == 0)
            {
                problem = $"no X server answers on DISPLAY '{display}'";
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"the X11 client library ({X11Library}) cannot be loaded, so no window can be opened (install the X11 and OpenGL libraries, for example libx11-6 and libgl1)";
            return false;
        }
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? displayName);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(nint display);
}
