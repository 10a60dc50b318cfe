namespace BeadBench.DevServer.Tests;

/// <summary>The real server on 127.0.0.1 with a port the system picks, over a fresh data folder.</summary>
internal sealed class DevServerFixture : IAsyncDisposable
{
    private DevServerFixture(RunningDevServer server, StringWriter log, string folder)
    {
        Server = server;
        Log = log;
        Folder = folder;
        Client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public RunningDevServer Server { get; }

    public StringWriter Log { get; }

    public string Folder { get; }

    public HttpClient Client { get; }

    public static async Task<DevServerFixture> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "devserver-tests-" + Guid.NewGuid().ToString("N"));
        var log = new StringWriter();
        var server = await DevServerApp.StartAsync(new DevServerOptions { Port = 0, DataFolder = folder }, log);
        return new DevServerFixture(server, log, folder);
    }

    /// <summary>The request lines written so far (the start line left out).</summary>
    public string[] RequestLines() => Log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Where(line => !line.StartsWith("DevServer listening", StringComparison.Ordinal))
        .ToArray();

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
