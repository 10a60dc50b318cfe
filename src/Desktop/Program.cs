using BeadBench.Desktop.Hosting;
using BeadBench.Desktop.Screenshots;
using BeadBench.Engine;

namespace BeadBench.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"BeadBench: {error}");
            return CommandLine.UsageExitCode;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.CheckScreenshotPath is { } check)
        {
            bool ok = ScreenshotCheck.Check(check, out string message);
            (ok ? Console.Out : Console.Error).WriteLine($"BeadBench: {message}");
            return ok ? 0 : 1;
        }

        EngineHost host;
        try
        {
            host = new EngineHost(new EngineHostOptions
            {
                DataFolder = options.DataFolder ?? DataFolders.DefaultDataFolder,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
                BatchMode = options.Headless,
                RandomSeed = options.Seed,
                ConsoleToStandardError = true,
                WriteLogFile = true,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"BeadBench: cannot use the data folder '{options.DataFolder ?? DataFolders.DefaultDataFolder}': {e.Message}");
            return CommandLine.UsageExitCode;
        }

        using (host)
        {
            if (options.Headless)
            {
                return HeadlessRunner.Run(options, host);
            }

            using var window = new GameWindow(options, host);
            return window.Run();
        }
    }
}
