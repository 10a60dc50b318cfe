using System.Diagnostics;
using BeadBench.Engine;

namespace BeadBench.Game.Tests.Fixtures;

public static class RealTimeWait
{
    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, for what a worker thread brings (bundle
    /// reads, downloads): on a loaded machine the worker may be far behind any number of frames,
    /// so the bound is real time, generous, and only met when the worker never comes.
    /// </summary>
    public static bool RunUntilInRealTime(this EngineHost host, Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }
}
