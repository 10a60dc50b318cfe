namespace BeadBench.DevServer.Tests;

/// <summary>The real server on 127.0.0.1 with a port the system picks, over a fresh data folder.</summary>
internal sealed class DevServerFixture : IAsyncDisposable
{
    private readonly StringWriter log;
    private readonly TextWriter synced;

    private DevServerFixture(RunningDevServer server, StringWriter log, TextWriter synced, string folder)
    {
        Server = server;
        this.log = log;
        this.synced = synced;
        Folder = folder;
        Client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public RunningDevServer Server { get; }

    public string Folder { get; }

    public HttpClient Client { get; }

    public static async Task<DevServerFixture> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "devserver-tests-" + Guid.NewGuid().ToString("N"));
        // The server writes from its request threads through a synchronised writer, which locks
        // itself; reads take the same lock.
        var log = new StringWriter();
        var synced = TextWriter.Synchronized(log);
        var server = await DevServerApp.StartAsync(new DevServerOptions { Port = 0, DataFolder = folder }, synced);
        return new DevServerFixture(server, log, synced, folder);
    }

    /// <summary>The request lines written so far (the start line left out).</summary>
    public string[] RequestLines()
    {
        lock (synced)
        {
            return log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(line => !line.StartsWith("DevServer listening", StringComparison.Ordinal))
                .ToArray();
        }
    }

    /// <summary>
    /// The request lines once <paramref name="count"/> are written. The server writes a request's
    /// line after its answer has gone out, so the client can hold the answer before the line is
    /// there; on a loaded machine that thread may be late by any amount, and only a server that
    /// never writes the line makes this give up (after 30 s) with what there is.
    /// </summary>
    public string[] RequestLines(int count)
    {
        SpinWait.SpinUntil(() => RequestLines().Length >= count, TimeSpan.FromSeconds(30));
        return RequestLines();
    }

    /// <summary>Whether <paramref name="line"/> is written, waiting for it as <see cref="RequestLines(int)"/> does.</summary>
    public bool Logged(string line) => SpinWait.SpinUntil(() => RequestLines().Contains(line), TimeSpan.FromSeconds(30));

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
