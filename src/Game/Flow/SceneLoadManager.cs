using System.Collections;
using BeadBench.Engine;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Flow;

/// <summary>
/// The loader scene's start-up: creates the run-wide service objects once per run, applies the
/// one-off cash reset, and loads the "UI" and environment scenes additively while the loading
/// screen shows their average progress.
/// </summary>
public sealed class SceneLoadManager : SingletonBehaviour<SceneLoadManager>
{
    public const string UISceneName = "UI";
    public const string DefaultEnvironmentScene = "With Desk";

    private static RunFlag hasLoadedUI = new(false);
    private static RunFlag hasExisted = new(false);
    private static RunFlag isEnvironmentLoaded = new(false);

    /// <summary>Every load this instance started, in start order.</summary>
    public readonly List<AsyncOperation> currentLoadList = new(4);

    /// <summary>Templates of the service objects that live for the whole run; created once per run.</summary>
    public List<GameObject> singleLoadSceneObjects = [];

    /// <summary>Average progress of <see cref="currentLoadList"/>, 0..1.</summary>
    public float currentTotalLoadProgress;

    public string currentEnvironmentScene = string.Empty;

    private Action<AsyncOperation>? environmentLoadedHandler;

    /// <summary>The UI scene load has been started by the current instance.</summary>
    public static bool HasLoadedUI => hasLoadedUI.Value;

    /// <summary>Some instance has registered in this run.</summary>
    public static bool HasExisted => hasExisted.Value;

    /// <summary>The environment scene has finished loading and is the active scene.</summary>
    public static bool environmentLoaded => isEnvironmentLoaded.Value;

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        if (!HasExisted)
        {
            foreach (var template in singleLoadSceneObjects)
            {
                if (template is not null)
                {
                    Instantiate(template);
                }
            }
        }

        if (!RegisterInstance(duplicateIsError: true))
        {
            return;
        }

        hasLoadedUI.Value = false;
        hasExisted.Value = true;
        if (StoredSettings.GetInt(StoredKeys.ResetCash, 0) == 1)
        {
            StoredSettings.SetInt(StoredKeys.Cash, 0);
            StoredSettings.SetInt(StoredKeys.ResetCash, 0);
        }

        LoadUIScene();
        LoadEnvironment(DefaultEnvironmentScene);
    }

    public void LoadUIScene()
    {
        if (HasLoadedUI)
        {
            return;
        }

        hasLoadedUI.Value = true;
        EngineConsole.Info("Load UI Scene");
        var op = SceneManager.LoadSceneAsync(UISceneName, LoadSceneMode.Additive);
        op.AllowSceneActivation = false;
        currentLoadList.Add(op);
    }

    public void LoadEnvironment(string sceneName)
    {
        if (!string.IsNullOrEmpty(currentEnvironmentScene))
        {
            SceneManager.UnloadSceneAsync(currentEnvironmentScene);
        }

        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        op.Completed += environmentLoadedHandler ??= EnvironmentLoaded;
        currentLoadList.Add(op);
        currentEnvironmentScene = sceneName;
        isEnvironmentLoaded.Value = false;
    }

    /// <summary>Reloads the game from the loader scene; bound to a screen control.</summary>
    public void RestartLevel() => StartSequence(RestartSequence());

    protected override void Update()
    {
        if (currentTotalLoadProgress >= 1f)
        {
            return;
        }

        int count = 0;
        float sum = 0f;
        for (int i = 0; i < currentLoadList.Count; i++)
        {
            var op = currentLoadList[i];
            count++;
            sum += op.Progress;
            // With the held UI load first, it may activate once its own progress reaches 0.9.
            if (sum >= 0.9f)
            {
                op.AllowSceneActivation = true;
            }
        }

        currentTotalLoadProgress = count == 0 ? 0f : sum / count;
    }

    private void EnvironmentLoaded(AsyncOperation op)
    {
        var scene = SceneManager.GetSceneByName(currentEnvironmentScene);
        if (scene is not null)
        {
            SceneManager.SetActiveScene(scene);
        }

        EngineConsole.Info("Environment Loaded!");
        isEnvironmentLoaded.Value = true;
    }

    private IEnumerator RestartSequence()
    {
        CameraControl.Instance?.GameObject.SetActive(false);
        // An unload that cannot start (the scene is not loaded) is not waited for: it would never end.
        var ui = SceneManager.UnloadSceneAsync(UISceneName);
        if (ui.IsValid)
        {
            yield return ui;
        }

        if (!string.IsNullOrEmpty(currentEnvironmentScene))
        {
            var environment = SceneManager.UnloadSceneAsync(currentEnvironmentScene);
            if (environment.IsValid)
            {
                yield return environment;
            }
        }

        currentEnvironmentScene = string.Empty;
        SceneManager.UnloadUnusedAssets();
        SceneManager.LoadScene(0);
    }
}
