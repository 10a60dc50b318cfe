using BeadBench.Engine;

namespace BeadBench.Game.Settings;

/// <summary>
/// Freezes the game behind the settings card: game time stands still (time scale 0) and the bench,
/// trays and cord ignore the pointer, while the card itself runs on real time. Whatever time scale
/// was in force (a rewarded video freezes it too) comes back on resume, including a change made
/// while paused.
/// </summary>
public static class GamePause
{
    private static float resumeTimeScale = 1f;

    public static bool IsPaused { get; private set; }

    public static void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        resumeTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    /// <summary>Called every frame while paused: someone who changed the time scale meanwhile gets it back on resume.</summary>
    public static void Hold()
    {
        if (IsPaused && Time.TimeScale != 0f)
        {
            resumeTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
    }

    public static void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Time.TimeScale = resumeTimeScale;
    }

    /// <summary>Back to running without restoring anything (a new run, a reloaded game).</summary>
    public static void Reset()
    {
        IsPaused = false;
        resumeTimeScale = 1f;
    }
}
