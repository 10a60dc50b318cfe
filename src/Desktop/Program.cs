using BeadBench.Engine;
using BeadBench.Game.Scenes;

namespace BeadBench.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 60;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n) && n > 0)
            {
                frames = n;
            }
        }

        using var host = new EngineHost(new EngineHostOptions { BatchMode = true });
        GameBootstrap.Start(host);
        host.RunFrames(frames);
        Console.WriteLine($"BeadBench engine ran {Time.FrameCount} frames headless; the window arrives with the desktop renderer.");
        return 0;
    }
}
