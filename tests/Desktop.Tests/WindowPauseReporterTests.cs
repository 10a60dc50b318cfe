/*
 * Feeds WindowPauseReporter one window state per frame and compares its reports, which come on
 * changes only: lost focus counts as a pause once the window has had focus, being minimised counts
 * even before that.
 */
using BeadBench.Desktop.Hosting;

namespace BeadBench.Desktop.Tests;

public sealed class WindowPauseReporterTests
{
    // Each step is the window's (focused, minimised) state on one frame.
    [Theory]
    [InlineData("F-,f-,F-", "pause,resume")]
    [InlineData("F-,Fm,F-", "pause,resume")]
    [InlineData("f-,f-,F-,f-", "pause")]
    [InlineData("f-,fm,f-", "pause,resume")]
    [InlineData("F-,F-,F-", "")]
    [InlineData("F-,fm,f-,F-", "pause,resume")]
    public void FocusLostOrMinimisedIsAPauseAndANeverFocusedWindowIsNot(string frames, string expected)
    {
        var reports = new List<string>();
        var reporter = new WindowPauseReporter(paused => reports.Add(paused ? "pause" : "resume"), _ => { });

        foreach (var frame in frames.Split(','))
        {
            // 'F' is focused and 'm' minimised; other characters mean the opposite.
            reporter.Update(windowFocused: frame[0] == 'F', minimized: frame[1] == 'm');
        }

        Assert.Equal(expected, string.Join(",", reports));
    }
}
