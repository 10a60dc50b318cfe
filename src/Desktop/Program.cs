/*
 * Starts the program: parses the arguments, handles the requests that need no engine, checks the
 * surroundings, then runs either headless or in a window. Main returns early at each failed check
 * with one line on standard error and the usage exit code. The engine host is created only after
 * those checks and is shared with whichever runner is chosen, whose result becomes the exit code.
 */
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
            // A failed check gives 1, which scripts can tell apart from the usage exit code.
            return ok ? 0 : 1;
        }

        // Everything a run needs from its surroundings is checked before it starts, so a path that
        // cannot be written or a missing display is one line and code 2, not a crash or a lost run.
        string dataFolder = options.DataFolder ?? DataFolders.DefaultDataFolder;
        // If the screenshot check fails, evaluation stops there and its message is printed;
        // otherwise PrepareDataFolder sets pathError. The option name is passed only when the user
        // gave the folder.
        if ((options.ScreenshotPath is { } shot && !LaunchPaths.CheckScreenshot(shot, out string? pathError))
            || !LaunchPaths.PrepareDataFolder(dataFolder, options.DataFolder is null ? null : "--data-dir", out pathError))
        {
            Console.Error.WriteLine($"BeadBench: {pathError}");
            return CommandLine.UsageExitCode;
        }

        // A headless run skips this check and so works without a display.
        if (!options.Headless && !DisplayCheck.TryFindDisplay(out string? noDisplay))
        {
            Console.Error.WriteLine($"BeadBench: {noDisplay}; {DisplayCheck.Advice}.");
            return CommandLine.UsageExitCode;
        }

        EngineHost host;
        // Only these exception types are reported as a folder problem; others propagate.
        try
        {
            host = new EngineHost(new EngineHostOptions
            {
                DataFolder = dataFolder,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
                BatchMode = options.Headless,
                RandomSeed = options.Seed,
                ConsoleToStandardError = true,
                StandardErrorMinimumSeverity = options.Verbose ? ConsoleSeverity.Info : ConsoleSeverity.Warning,
                WriteLogFile = true,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"BeadBench: cannot use the data folder '{dataFolder}': {e.Message}");
            return CommandLine.UsageExitCode;
        }

        using (host)
        {
            if (options.Headless)
            {
                return HeadlessRunner.Run(options, host);
            }

            // Declared inside the host's using block, so the window is disposed before the host it
            // was given.
            using var window = new GameWindow(options, host);
            return window.Run();
        }
    }
}
