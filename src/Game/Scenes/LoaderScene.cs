using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Scenes;

/// <summary>The start-up scene: the scene load manager and the loading screen.</summary>
internal static class LoaderScene
{
    public static void Build(Scene scene)
    {
        // The run-wide service objects (the ad manager and the SDK's objects) are added to the
        // manager's list as templates; it creates them once per run.
        new GameObject("Scene Load Manager").AddComponent<SceneLoadManager>();
        new GameObject("Loading Screen").AddComponent<LoadScreenControl>();
    }
}
