using BeadBench.DevServer;
using BeadBench.Platform.Native;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>The real development server on 127.0.0.1 with a port the system picks, over a fresh data folder.</summary>
internal sealed class DevServerScope : IDisposable
{
    private readonly StringWriter log = new();
    private readonly TextWriter synced;

    public DevServerScope()
    {
        // The server writes through a synchronised writer, which locks itself; reads take the same lock.
        synced = TextWriter.Synchronized(log);
        Folder = Path.Combine(Path.GetTempPath(), "sdk-devserver-" + Guid.NewGuid().ToString("N"));
        Server = DevServerApp.StartAsync(new DevServerOptions { Port = 0, DataFolder = Folder }, synced).GetAwaiter().GetResult();
        ServicesAddress.TryParse(Server.BaseAddress.ToString(), out var address, out _);
        Address = address!;
    }

    public RunningDevServer Server { get; }

    public ServicesAddress Address { get; }

    public string Folder { get; }

    public void Write(string fileName, string content) => File.WriteAllText(Path.Combine(Folder, fileName), content);

    /// <summary>How many requests to the path are written in the server's log so far.</summary>
    public int Requests(string path)
    {
        lock (synced)
        {
            return log.ToString().Split('\n').Count(line => line.StartsWith("GET " + path + " ", StringComparison.Ordinal));
        }
    }

    /// <summary>Whether the server's log holds the line, as "METHOD /path outcome".</summary>
    public bool Logged(string line)
    {
        lock (synced)
        {
            return log.ToString().Split('\n').Any(l => l.TrimEnd('\r') == line);
        }
    }

    /// <summary>
    /// How many requests reached the path, once at least <paramref name="expected"/> are written.
    /// The server writes a request's line after its answer has gone out, so the SDK can act on
    /// the answer before the line is there; on a loaded machine that thread may be late by any
    /// amount, and only a line that never comes makes this give up (after 30 s).
    /// </summary>
    public int Requests(string path, int expected)
    {
        SpinWait.SpinUntil(() => Requests(path) >= expected, TimeSpan.FromSeconds(30));
        return Requests(path);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        SdkTestRun.TryDelete(Folder);
    }
}
