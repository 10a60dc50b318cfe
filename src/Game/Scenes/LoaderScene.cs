using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Scenes;

/// <summary>The start-up scene: the scene load manager and the loading screen.</summary>
internal static class LoaderScene
{
    public const string ADManagerName = "AD Manager";

    public static void Build(Scene scene)
    {
        // The run-wide service objects are templates in the manager's list; it creates them once
        // per run, and each keeps itself across scene loads. The ad manager starts the ad SDK.
        var adManager = GameObject.CreateTemplate(ADManagerName);
        adManager.AddComponent<ADManager>();
        var loader = new GameObject("Scene Load Manager").AddComponent<SceneLoadManager>();
        loader.singleLoadSceneObjects = [adManager];
        new GameObject("Loading Screen").AddComponent<LoadScreenControl>();
    }
}
