/*
 * Runs the development server from the command line until Ctrl+C or SIGTERM. Main parses the
 * options, starts the server and waits on a token that either signal cancels; leaving the block
 * then disposes the server. The exit code is 0 after help or a normal stop, 1 when the start fails
 * on the port or the store, and the usage code for bad arguments.
 */
namespace BeadBench.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (!DevServerOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"DevServer: {error}");
            return DevServerOptions.UsageExitCode;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DevServerOptions.Usage);
            return 0;
        }

        RunningDevServer server;
        try
        {
            server = await DevServerApp.StartAsync(options, Console.Out);
        }
        catch (IOException e)
        {
            // Kestrel reports a port in use as an IOException; anything else is a real fault.
            Console.Error.WriteLine($"DevServer: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
            return 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"DevServer: {e.Message}");
            return DevServerOptions.UsageExitCode;
        }
        catch (System.Data.Common.DbException e)
        {
            Console.Error.WriteLine($"DevServer: cannot open the impression store: {e.Message}");
            return 1;
        }

        await using (server)
        {
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Keeps the runtime from ending the process at once, which would skip the server's
                // disposal and that of its groups.
                e.Cancel = true;
                stop.Cancel();
            };

            // A script's kill (SIGTERM) stops the server as Ctrl+C does.
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                stop.Cancel();
            });
            try
            {
                // Cancellation is the only way out of this wait, so the exception caught below is
                // the normal stop.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return 0;
    }
}
