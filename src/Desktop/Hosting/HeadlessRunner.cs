using System.Diagnostics;
using BeadBench.Engine;
using BeadBench.Game.Qa;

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
            var bot = options.Autoplay is { } levels ? new AutoplayBot(host, levels, Console.Out, options.AutoplayKeys) : null;
            var clock = Stopwatch.StartNew();
            int frames = 0;
            while (!stop.IsCancellationRequested && (options.Frames is not { } limit || frames < limit) && bot?.IsFinished != true)
            {
                bot?.BeforeFrame();
                host.Step(FrameTime);
                frames++;
            }

            double seconds = clock.Elapsed.TotalSeconds;
            var c = System.Globalization.CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c, $"BeadBench: {frames} headless frames ({frames * FrameTime:F1} s of game time) in {seconds:F2} s."));

            // Two runs with the same flags and seed print the same digest: a check that they repeat.
            var (digest, objects) = SceneDigest.Compute();
            Console.WriteLine(string.Create(c, $"BeadBench: scene digest {digest:x16} over {objects} objects."));
            return bot is null ? 0 : bot.Report(Console.Out);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}
