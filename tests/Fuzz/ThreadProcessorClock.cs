using System.Globalization;

namespace BeadBench.Fuzz;

/// <summary>
/// The processor time of one thread, readable from another: the watchdog reads the worker's, so
/// that what other threads of the process do meanwhile (the test runner, the garbage collector,
/// threads an earlier input left running) is not counted against the input. Where the system
/// does not tell one thread's time (anything but Linux), the whole process's stands in.
/// </summary>
internal sealed class ThreadProcessorClock
{
    private readonly string? schedstat;
    private long lastTicks;

    private ThreadProcessorClock(string? schedstat)
    {
        this.schedstat = schedstat;
    }

    /// <summary>The clock of the calling thread.</summary>
    public static ThreadProcessorClock OfCurrentThread()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // "/proc/thread-self" links to "<pid>/task/<tid>"; that folder stays valid from any thread.
                if (new FileInfo("/proc/thread-self").LinkTarget is { } target)
                {
                    var clock = new ThreadProcessorClock(Path.Combine("/proc", target, "schedstat"));
                    if (clock.TryReadThread(out _))
                    {
                        return clock;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return new ThreadProcessorClock(null);
    }

    /// <summary>Processor time used so far (the process's on systems without a thread's own).</summary>
    public TimeSpan Read()
    {
        if (schedstat is null)
        {
            return Environment.CpuUsage.TotalTime;
        }

        // A thread that has ended has no file any more; its time stays what it was.
        if (TryReadThread(out var ticks))
        {
            Volatile.Write(ref lastTicks, ticks);
        }

        return TimeSpan.FromTicks(Volatile.Read(ref lastTicks));
    }

    /// <summary>The first number of schedstat: nanoseconds spent running.</summary>
    private bool TryReadThread(out long ticks)
    {
        ticks = 0;
        try
        {
            var text = File.ReadAllText(schedstat!);
            var end = text.IndexOf(' ', StringComparison.Ordinal);
            if (end > 0 && long.TryParse(text.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture, out var nanoseconds))
            {
                ticks = nanoseconds / 100;
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return false;
    }
}
