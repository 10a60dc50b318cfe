using BeadBench.Engine;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Puts the game's scenes in the build list and opens the loader scene. The loader (build index 0)
/// loads "UI" and "With Desk" beside itself and unloads itself when the loading bar is full.
/// </summary>
public static class GameBootstrap
{
    public const int LoaderBuildIndex = 0;
    public const string LoaderSceneName = "Loader";

    /// <summary>Registers the loader scene at build index 0, then "UI" and "With Desk".</summary>
    public static void RegisterScenes()
    {
        SceneManager.Register(LoaderSceneName, LoaderScene.Build, LoaderBuildIndex);
        SceneManager.Register(UIScene.Name, UIScene.Build);
        SceneManager.Register(DeskScene.Name, DeskScene.Build);
    }

    /// <summary>Starts the framework, registers the scenes with the running host and opens the loader scene on the next frame.</summary>
    public static void Start(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (EngineHost.Current != host)
        {
            throw new InvalidOperationException("The game starts on the running engine host.");
        }

        FrameworkStart.Start();
        RegisterScenes();
        // The player's volumes and switches hold from the first frame, before any screen is built.
        Settings.GameSettings.Apply();
        SceneManager.LoadScene(LoaderBuildIndex);
    }
}
