using Raylib_cs;

namespace BeadBench.Desktop.Screenshots;

/// <summary>
/// Writes the frame being drawn to a PNG. Called after everything is drawn and before the buffers
/// swap, so it reads exactly the finished frame, also under Xvfb where a swapped-out buffer is
/// undefined.
/// </summary>
internal static class ScreenCapture
{
    public static bool SavePng(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                Engine.EngineConsole.Info($"Screenshot saved to {full}.");
            }
            else
            {
                Engine.EngineConsole.Error($"Could not write the screenshot {full}.");
            }

            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.EngineConsole.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A fresh name in the data folder's screenshots folder.</summary>
    public static string NextPathInDataFolder(string dataFolder)
    {
        string folder = Path.Combine(dataFolder, "screenshots");
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"beadbench-{stamp}.png");
        for (int i = 2; File.Exists(path); i++)
        {
            path = Path.Combine(folder, $"beadbench-{stamp}-{i}.png");
        }

        return path;
    }
}
