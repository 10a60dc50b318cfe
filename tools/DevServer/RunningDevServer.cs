namespace BeadBench.DevServer;

/// <summary>A started development server: its address, its data folder and its fault modes. Disposing stops it.</summary>
public sealed class RunningDevServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private bool stopped;

    internal RunningDevServer(WebApplication app, Uri baseAddress, DevServerData data, FaultRegistry faults, IReadOnlyList<IEndpointGroup> groups)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Data = data;
        Faults = faults;
        Groups = groups;
    }

    /// <summary>For example http://127.0.0.1:5080/ (always with the closing slash).</summary>
    public Uri BaseAddress { get; }

    public DevServerData Data { get; }

    public FaultRegistry Faults { get; }

    public IReadOnlyList<IEndpointGroup> Groups { get; }

    public async ValueTask DisposeAsync()
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(limit.Token);
        await app.DisposeAsync();
        foreach (var group in Groups)
        {
            if (group is IAsyncDisposable disposable)
            {
                await disposable.DisposeAsync();
            }
        }
    }
}
