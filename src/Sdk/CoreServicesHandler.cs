using BeadBench.Engine;
using Orvella;

namespace BeadBench.Sdk;

/// <summary>
/// A scene component that holds on to the framework's <see cref="PrimaryService"/> while the
/// framework runs: cached when the core has initialised (at once if it already has), dropped when
/// it is deinitialised.
/// </summary>
public sealed class CoreServicesHandler : Behaviour
{
    private Action? succeeded;
    private Action? deinitialized;

    public PrimaryService? Service { get; private set; }

    protected override void Awake()
    {
        succeeded = Cache;
        deinitialized = Clear;
        Core.InitializationSucceeded += succeeded;
        Core.Deinitialized += deinitialized;
        if (Core.IsInitialized)
        {
            Cache();
        }
    }

    protected override void OnDestroy()
    {
        Core.InitializationSucceeded -= succeeded;
        Core.Deinitialized -= deinitialized;
    }

    private void Cache()
    {
        Log.Info("Caching ReferencedService instance");
        Service = Core.GetService<PrimaryService>();
    }

    private void Clear()
    {
        Log.Info("Core deinitialized");
        Service = null;
    }
}
