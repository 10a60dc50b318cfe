namespace BeadBench.Engine;

/// <summary>
/// A bundle file being read on a worker thread. Poll <see cref="IsDone"/> (it is also a wait
/// condition for timed sequences); then <see cref="AssetBundle"/> holds the bundle, or is null and
/// <see cref="Error"/> says why. A refused bundle is reported in the console with its reason.
/// </summary>
public sealed class AssetBundleCreateRequest : IWaitCondition
{
    private readonly string path;
    private readonly int generation = AssetBundle.Generation;
    private float progress;
    private int done;
    private int abandoned;

    private AssetBundleCreateRequest(string path)
    {
        this.path = path;
    }

    public string Path => path;

    public float Progress => Volatile.Read(ref progress);

    public bool IsDone => Volatile.Read(ref done) != 0;

    /// <summary>The loaded bundle once done; null when the file was refused.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why there is no bundle; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    bool IWaitCondition.IsComplete => IsDone;

    /// <summary>
    /// The caller no longer wants the bundle: one that is already loaded is unloaded, and one
    /// still being read is unloaded as soon as it is ready, so nothing stays loaded unowned.
    /// </summary>
    public void Abandon()
    {
        if (Interlocked.Exchange(ref abandoned, 1) != 0)
        {
            return;
        }

        if (IsDone)
        {
            AssetBundle?.Unload(true);
        }
    }

    internal static AssetBundleCreateRequest Start(string path, bool runInline = false)
    {
        var request = new AssetBundleCreateRequest(path);
        if (runInline)
        {
            request.Run();
        }
        else
        {
            Task.Run(request.Run);
        }

        return request;
    }

    private void Run()
    {
        AssetBundle? bundle = null;
        string error = string.Empty;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
            bundle = AssetBundleReader.Read(file, p => Volatile.Write(ref progress, p * 0.99f));
            switch (bundle.TryRegister(generation))
            {
                case AssetBundle.RegisterOutcome.NameTaken:
                    error = $"an asset bundle named \"{bundle.Name}\" is loaded already";
                    bundle = null;
                    break;
                case AssetBundle.RegisterOutcome.EngineStopped:
                    error = "the engine it was read for has stopped";
                    bundle = null;
                    break;
            }
        }
        catch (AssetBundleFormatException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the file cannot be read ({e.Message})";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A worker thread has no one above it to catch; a fault in a reader is a refused bundle.
            error = $"reading failed ({e.GetType().Name}: {e.Message})";
        }

        // The console belongs to the engine running now; a load for one that stopped is nobody's news.
        if (bundle is null && generation == AssetBundle.Generation)
        {
            EngineConsole.Error($"Asset bundle '{System.IO.Path.GetFileName(path)}' is refused: {error}.");
        }

        AssetBundle = bundle;
        Error = error;
        Volatile.Write(ref progress, 1f);
        Volatile.Write(ref done, 1);
        if (Volatile.Read(ref abandoned) != 0)
        {
            bundle?.Unload(true);
        }
    }
}
