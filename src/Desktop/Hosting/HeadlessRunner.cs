using System.Diagnostics;
using BeadBench.Engine;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// No window and no GPU: the game (or the --demo scene) steps at a fixed 1/60 s as fast as it can.
/// Haptics stay on the engine's recording device.
/// </summary>
internal static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static int Run(LaunchOptions options, EngineHost host)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            GameStart.Start(options, host);
            var clock = Stopwatch.StartNew();
            int frames = 0;
            while (!stop.IsCancellationRequested && (options.Frames is not { } limit || frames < limit))
            {
                host.Step(FrameTime);
                frames++;
            }

            double seconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"BeadBench: {frames} headless frames ({frames * FrameTime:F1} s of game time) in {seconds:F2} s."));
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}
