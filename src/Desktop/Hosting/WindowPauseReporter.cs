namespace BeadBench.Desktop.Hosting;

/// <summary>
/// Turns the window's focus and minimised state into the engine's pause reports, as a phone
/// reports going to the background: losing focus or being minimised pauses, getting focus back
/// or being restored resumes. A window that has never had focus (a virtual display without a
/// window manager) is not taken as paused; only a focus it had and lost is.
/// </summary>
internal sealed class WindowPauseReporter(Action<bool> reportPause, Action<bool> reportFocus)
{
    private bool? focused;
    private bool hadFocus;
    private bool paused;

    public bool IsPaused => paused;

    /// <summary>Called once per frame with what the window says.</summary>
    public void Update(bool windowFocused, bool minimized)
    {
        if (focused != windowFocused)
        {
            bool first = focused is null;
            focused = windowFocused;
            if (!first)
            {
                reportFocus(windowFocused);
            }
        }

        hadFocus |= windowFocused;
        bool nowPaused = minimized || (hadFocus && !windowFocused);
        if (nowPaused != paused)
        {
            paused = nowPaused;
            reportPause(nowPaused);
        }
    }
}
