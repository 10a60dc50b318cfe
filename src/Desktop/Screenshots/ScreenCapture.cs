using Raylib_cs;

namespace BeadBench.Desktop.Screenshots;

/// <summary>
/// Writes the frame being drawn to a PNG. Called after everything is drawn and before the buffers
/// swap, so it reads exactly the finished frame, also under Xvfb where a swapped-out buffer is
/// undefined.
/// </summary>
internal static unsafe class ScreenCapture
{
    /// <summary>
    /// Saves the frame as a PNG at <paramref name="path"/>; false (with an error in the console)
    /// when it could not be written. The picture is encoded in memory and written here rather than
    /// by Raylib, whose file export reports success even when the disk refuses the bytes; it goes to
    /// a temporary file first, so a failed write never leaves half a picture under the name.
    /// </summary>
    public static bool SavePng(string path)
    {
        string full = path;
        string? temporary = null;
        try
        {
            full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            byte[] png = EncodeScreen();
            temporary = full + ".part";
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
            temporary = null;
            Engine.EngineConsole.Info($"Screenshot saved to {full}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Engine.EngineConsole.Error($"Could not write the screenshot {full}: {e.Message}");
            return false;
        }
        finally
        {
            if (temporary is not null)
            {
                TryDelete(temporary);
            }
        }
    }

    private static byte[] EncodeScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (data is null || size <= 0)
            {
                throw new InvalidOperationException("the frame could not be encoded as a PNG");
            }

            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
