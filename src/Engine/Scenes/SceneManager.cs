namespace BeadBench.Engine;

/// <summary>
/// Scene loading by name or build index. Scenes are registered with code that builds them; loads
/// run asynchronously over a few frames, optionally holding activation at 0.9 until allowed.
/// </summary>
public static class SceneManager
{
    private static SceneRegistry Registry => World.Current.Scenes;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }

    /// <summary>Registers a scene in the build list; returns its build index.</summary>
    public static int Register(string name, Action<Scene> build, int buildIndex = -1) => Registry.Register(name, build, buildIndex);

    public static int SceneCountInBuild => Registry.BuildCount;

    /// <summary>Loaded scenes, not counting the persistent one.</summary>
    public static int SceneCount => Registry.LoadedCount;

    public static Scene GetSceneAt(int index) => Registry.GetLoadedAt(index);

    public static Scene? GetSceneByName(string name) => Registry.GetByName(name);

    public static Scene? GetSceneByBuildIndex(int buildIndex) => Registry.GetByBuildIndex(buildIndex);

    /// <summary>The scene new objects are created in. Null only before anything is loaded.</summary>
    public static Scene? GetActiveScene() => Registry.Active;

    public static bool SetActiveScene(Scene scene) => Registry.SetActive(scene);

    /// <summary>The scene holding objects that survive scene loads.</summary>
    public static Scene PersistentScene => Registry.Persistent;

    internal static Scene CreationScene => Registry.CreationScene;

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Load(name, mode);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Load(buildIndex, mode);

    /// <summary>Loads at the start of the next frame, replacing (Single) or beside (Additive) the loaded scenes.</summary>
    public static AsyncOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Load(buildIndex, mode, immediate: true);

    public static AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Load(name, mode, immediate: true);

    public static AsyncOperation UnloadSceneAsync(string name) => Registry.Unload(Registry.GetByName(name), $"'{name}'");

    public static AsyncOperation UnloadSceneAsync(int buildIndex) => Registry.Unload(Registry.GetByBuildIndex(buildIndex), $"#{buildIndex}");

    public static AsyncOperation UnloadSceneAsync(Scene scene) => Registry.Unload(scene, $"'{scene.Name}'");

    public static void MoveGameObjectToScene(GameObject go, Scene scene) => Registry.MoveToScene(go, scene);

    /// <summary>
    /// Meshes, materials and textures here are plain objects freed by the garbage collector once
    /// unreferenced, so there is no cache to purge; the operation completes on the next frame, as
    /// callers that wait for it expect.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        MainThreadDispatcher.Enqueue(op.Complete);
        return op;
    }

    internal static GameObject? FindActiveObject(string name) => Registry.FindActive(name);
}
