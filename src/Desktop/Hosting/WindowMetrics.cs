using BeadBench.Platform.Device;
using BeadBench.Platform.Native;
using Raylib_cs;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// Gives the desktop device utilities the window's real size: its pixels and the density of the
/// monitor it is on (pixels over the monitor's physical size). A monitor that reports no physical
/// size gives no metrics, which the SDK's tablet test counts as not a tablet.
/// </summary>
internal static class WindowMetrics
{
    public static void Install()
    {
        if (NativePlatform.Current.Device is DesktopDeviceUtilities device)
        {
            device.WindowMetrics = Read;
        }
    }

    public static DisplayMetrics? Read()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int widthMm = Raylib.GetMonitorPhysicalWidth(monitor);
        int heightMm = Raylib.GetMonitorPhysicalHeight(monitor);
        int monitorWidth = Raylib.GetMonitorWidth(monitor);
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (widthMm <= 0 || heightMm <= 0 || monitorWidth <= 0 || monitorHeight <= 0)
        {
            return null;
        }

        float xdpi = monitorWidth / (widthMm / 25.4f);
        float ydpi = monitorHeight / (heightMm / 25.4f);
        return new DisplayMetrics(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), xdpi, ydpi);
    }
}
