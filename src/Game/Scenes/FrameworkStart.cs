using BeadBench.Engine;
using BeadBench.Sdk;
using Orvella;
using Orvella.Assets;
using Orvella.FilteredLogger;
using Orvella.Privacy;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Starts the publisher framework when the application loads, before the loader scene opens:
/// installs its frame-loop host (which empties the main-thread queue every frame) and initialises
/// the core, which reads the shipped "OrvellaConfig.json" (merged with one in the data folder) and
/// starts the services it names: logger configuration, the start-up glue and consent among them.
/// The core stops with the application.
/// </summary>
public static class FrameworkStart
{
    /// <summary>Assemblies whose services the configuration names by type; loaded before the core looks them up.</summary>
    private static readonly Type[] moduleTypes = [typeof(LoggerConfiguratorService), typeof(ConsentService), typeof(PrimaryService), typeof(AssetsService), typeof(Orvella.CrossPromo.CrossPromoService)];

    public static void Start()
    {
        _ = EngineHostService.Instance;
        foreach (var type in moduleTypes)
        {
            _ = type.Assembly;
        }

        BeadBench.Engine.Application.Quitting -= Stop;
        BeadBench.Engine.Application.Quitting += Stop;
        Core.RuntimeInitializeOnLoad();
    }

    private static void Stop()
    {
        BeadBench.Engine.Application.Quitting -= Stop;
        Core.Deinitialize();
    }
}
