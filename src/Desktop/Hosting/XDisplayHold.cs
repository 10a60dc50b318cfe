using System.Runtime.InteropServices;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// One extra connection to the X server, held while the window is closed and opened again (the
/// renderer probe): an X server such as Xvfb resets when its last client disconnects, and a window
/// opened during that reset finds no display. Without X11 (no libX11, no DISPLAY) nothing is held.
/// </summary>
internal sealed unsafe class XDisplayHold : IDisposable
{
    private static readonly delegate* unmanaged<byte*, nint> openDisplay;
    private static readonly delegate* unmanaged<nint, int> closeDisplay;

    private nint display;

    static XDisplayHold()
    {
        if (OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libX11.so.6", out var library)
            && NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
            && NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            openDisplay = (delegate* unmanaged<byte*, nint>)open;
            closeDisplay = (delegate* unmanaged<nint, int>)close;
        }
    }

    public XDisplayHold()
    {
        // A null name is the DISPLAY the window will use.
        if (openDisplay != null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            display = openDisplay(null);
        }
    }

    /// <summary>Whether a connection is held.</summary>
    public bool Holding => display != 0;

    public void Dispose()
    {
        if (display != 0)
        {
            closeDisplay(display);
            display = 0;
        }
    }
}
