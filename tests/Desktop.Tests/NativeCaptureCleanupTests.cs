/*
 * Plays through F12 presses and checks that the cleanup deletes just the capture that raylib wrote
 * for each press. The cleanup keeps its own copy of raylib's counter, so every press has to be
 * reported, in order. Each file is created before the call because the call itself looks for it
 * and removes it.
 */
using BeadBench.Desktop.Screenshots;

namespace BeadBench.Desktop.Tests;

public sealed class NativeCaptureCleanupTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bb-capture-").FullName;

    [Fact]
    public void RemovesExactlyTheFilesRaylibWritesAlongItsCounter()
    {
        var cleanup = new NativeCaptureCleanup(folder);
        Touch("notes.png");
        // Has a matching name, but the counter never reaches 5 here, so it must survive.
        Touch("screenshot005.png");

        // F12 twice: raylib writes screenshot000 and screenshot001.
        Touch("screenshot000.png");
        Assert.EndsWith("screenshot000.png", cleanup.OnF12Pressed(leftControlDown: false));
        Touch("screenshot001.png");
        Assert.EndsWith("screenshot001.png", cleanup.OnF12Pressed(leftControlDown: false));

        // Ctrl+F12 starts a recording (the counter moves on, nothing is written yet), the next one writes it.
        Assert.Null(cleanup.OnF12Pressed(leftControlDown: true));
        Assert.True(cleanup.Recording);
        // Starting the recording moved the counter from 2 to 3. Stopping it doesn't move it, so
        // the next screenshot is number 3 as well.
        Touch("screenrec003.gif");
        Assert.EndsWith("screenrec003.gif", cleanup.OnF12Pressed(leftControlDown: true));
        Assert.False(cleanup.Recording);

        Touch("screenshot003.png");
        Assert.EndsWith("screenshot003.png", cleanup.OnF12Pressed(leftControlDown: false));

        // GetFiles promises no order, hence the sort.
        Assert.Equal(["notes.png", "screenshot005.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void NothingWrittenIsNothingRemoved()
    {
        // The folder doesn't exist, so a press must give null rather than throw.
        var cleanup = new NativeCaptureCleanup(Path.Combine(folder, "missing"));
        Assert.Null(cleanup.OnF12Pressed(leftControlDown: false));
        Assert.Null(cleanup.OnF12Pressed(leftControlDown: false));
    }

    private void Touch(string name) => File.WriteAllBytes(Path.Combine(folder, name), [1]);

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
