namespace Orvella.Diagnostics;

/// <summary>A named stopwatch that reports through the log. Main thread only.</summary>
public static class Performance
{
    private const double SixtyFpsFrame = 1f / 60f;

    public static readonly Dictionary<string, long> RegisteredExecutions = [];

    /// <summary>The clock read for start and end times; tests pass a fake one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static void StartExecution(string key)
    {
        if (RegisteredExecutions.ContainsKey(key))
        {
            Log.InfoFormat("The key {0} already is measured. ignoring", key);
            return;
        }

        RegisteredExecutions[key] = Clock.GetLocalNow().Ticks;
    }

    public static void EndExecution(string key)
    {
        if (!RegisteredExecutions.Remove(key, out var startTicks))
        {
            Log.InfoFormat("The key {0} already not being currently measured. ignoring", key);
            return;
        }

        var seconds = (Clock.GetLocalNow().Ticks - startTicks) / (double)TimeSpan.TicksPerSecond;
        Log.InfoFormat("Execution of {0} ended. Measured time: {1}. Approx: {2} 60FPS frames", key, seconds, seconds / SixtyFpsFrame);
    }
}
