namespace BeadBench.Desktop.Screenshots;

/// <summary>
/// Raylib's native library has capture keys of its own compiled in, with no switch to turn them
/// off: F12 writes screenshotNNN.png, and Ctrl+F12 starts and then stops a recording written as
/// screenrecNNN.gif, both into the working folder the window was opened from, numbered by one
/// counter. It reacts at the very end of a frame, right after polling input, so when the next frame
/// sees F12 pressed raylib's file already exists. This mirrors raylib's counter and removes those
/// files, so F12 leaves only the game's own screenshot in the data folder.
/// </summary>
internal sealed class NativeCaptureCleanup
{
    private readonly string folder;
    private int counter;
    private bool recording;

    /// <param name="folder">The working folder at the time the window was opened.</param>
    public NativeCaptureCleanup(string folder) => this.folder = folder;

    /// <summary>Whether raylib is recording frames for a GIF (started by Ctrl+F12, until the next Ctrl+F12).</summary>
    public bool Recording => recording;

    /// <summary>Call once for every frame on which F12 was pressed. Returns the file removed, if any.</summary>
    /// <param name="leftControlDown">Left Ctrl held: raylib starts or stops its recording instead.</param>
    public string? OnF12Pressed(bool leftControlDown)
    {
        string? written;
        if (leftControlDown)
        {
            if (!recording)
            {
                recording = true;
                counter++;
                return null;
            }

            recording = false;
            written = $"screenrec{counter:000}.gif";
        }
        else
        {
            written = $"screenshot{counter:000}.png";
            counter++;
        }

        string path = Path.Combine(folder, written);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            File.Delete(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.EngineConsole.Warning($"Could not remove raylib's own capture {path}: {e.Message}");
            return null;
        }
    }
}
