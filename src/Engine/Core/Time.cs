using System.Diagnostics;

namespace BeadBench.Engine;

/// <summary>
/// The engine clock. The host advances it once per frame with the frame's real duration; game
/// code reads it. A time scale of 0 freezes scaled time and the physics step, but not real time.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float timeScale = 1f;
    private static readonly Stopwatch processClock = Stopwatch.StartNew();

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame in seconds, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the host started; advances with the frames the host steps.</summary>
    public static float RealtimeSinceStartup => (float)UnscaledTime;

    /// <summary>Number of the current frame: 1 during the first step, and between steps the last one run.</summary>
    public static int FrameCount { get; private set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Frame rate the desktop host aims for; -1 means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                EngineConsole.Error($"Time scale must be a non-negative number; {value} ignored.");
                return;
            }

            timeScale = value;
        }
    }

    /// <summary>Time for console stamps; usable from any thread and before any host exists.</summary>
    internal static double RealtimeSinceStartupUnsafe => processClock.Elapsed.TotalSeconds;

    internal static void BeginFrame(float realFrameTime)
    {
        if (float.IsNaN(realFrameTime) || realFrameTime < 0f)
        {
            realFrameTime = 0f;
        }

        FrameCount++;
        UnscaledDeltaTime = realFrameTime;
        DeltaTime = realFrameTime * timeScale;
        UnscaledTime += realFrameTime;
        TimeSinceStart += DeltaTime;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        TimeSinceStart = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TargetFrameRate = -1;
        InFixedStep = false;
    }
}
