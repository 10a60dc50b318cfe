using Orvella;

namespace BeadBench.Sdk;

/// <summary>
/// The framework service that starts the framework: listed in the core's services, it asks the
/// core to initialise (harmless while it already is), so a game that only names this service in
/// its configuration still gets every other one started.
/// </summary>
public sealed class PrimaryService : CoreService
{
    private static readonly Action nothing = static () => { };

    public override void Initialize()
    {
        Log.Info("Initializing PrimaryService");
        Core.InitializationSucceeded -= nothing;
        Core.InitializationSucceeded += nothing;
        base.Initialize();
        Core.Initialize();
    }

    public override void Deinitialize()
    {
        Core.InitializationSucceeded -= nothing;
        base.Deinitialize();
    }
}
