/*
 * Queues scene loads and unloads and carries them out inside Advance. Load and Unload only check
 * the request and append a SceneOperation; Advance then steps its progress, calls Activate or
 * UnloadNow when it is ready, drops it from the queue and completes it. While Activate runs a
 * scene's build callback, the building field points CreationScene at that scene, so new objects
 * land there rather than in the active one. The persistent scene is kept out of the loaded list,
 * so neither a Single load nor an unload request reaches it.
 */
namespace BeadBench.Engine;

/// <summary>
/// The build list of scenes (built by code) and the scenes loaded now. Loads and unloads are
/// asynchronous: they advance once per frame at the start of the frame.
/// </summary>
internal sealed class SceneRegistry
{
    internal const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World world;
    private readonly List<SceneEntry> buildList = [];
    private readonly List<Scene> loaded = [];
    private readonly List<SceneOperation> operations = [];
    /// <summary>
    /// Filled and emptied within one Advance call; kept as a field so its storage is reused from
    /// frame to frame.
    /// </summary>
    private readonly List<SceneOperation> finished = [];
    /// <summary>
    /// Null before the first scene exists and after the last loaded one is unloaded; CreationScene
    /// then makes an untitled scene on demand.
    /// </summary>
    private Scene? active;
    private Scene? building;

    public SceneRegistry(World world)
    {
        this.world = world;
        Persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true };
    }

    public sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);

    public Scene Persistent { get; }

    /// <summary>Frames a load needs to reach 0.9; a real engine reads files meanwhile.</summary>
    public int LoadFrames { get; set; } = 6;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Passes the old scene, then the new one. The old one is null when nothing was active, and
    /// losing the last scene raises no event.
    /// </summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public Scene? Active => active;

    public int LoadedCount => loaded.Count;

    public int BuildCount => buildList.Count;

    public bool HasPendingOperations => operations.Count > 0;

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    public Scene CreationScene => building ?? active ?? CreateUntitled();

    public int Register(string name, Action<Scene> build, int buildIndex = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // A negative index appends after the highest one in use, leaving gaps unfilled: with 0 and
        // 5 registered, the next scene gets 6.
        if (buildIndex < 0)
        {
            buildIndex = buildList.Count == 0 ? 0 : buildList.Max(e => e.BuildIndex) + 1;
        }

        if (buildList.Exists(e => e.BuildIndex == buildIndex || e.Name == name))
        {
            throw new InvalidOperationException($"A scene named '{name}' or with build index {buildIndex} is already registered.");
        }

        buildList.Add(new SceneEntry(name, buildIndex, build));
        return buildIndex;
    }

    public Scene GetLoadedAt(int index) => loaded[index];

    public Scene? GetByName(string name)
    {
        if (name == PersistentSceneName)
        {
            return Persistent;
        }

        return loaded.Find(s => s.Name == name);
    }

    /// <summary>
    /// An index of -1 can match a loaded untitled scene but not the persistent one, which is
    /// outside the list.
    /// </summary>
    public Scene? GetByBuildIndex(int buildIndex) => loaded.Find(s => s.BuildIndex == buildIndex);

    public IEnumerable<Scene> AllScenes()
    {
        // Iterates over a copy, so a caller may load or unload scenes during the enumeration; a
        // scene unloaded meanwhile is still returned.
        foreach (var s in loaded.ToArray())
        {
            yield return s;
        }

        yield return Persistent;
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent)
        {
            EngineConsole.Error($"Scene '{scene.Name}' cannot be made active: it is not a loaded scene.");
            return false;
        }

        var previous = active;
        active = scene;
        if (previous != scene)
        {
            ActiveSceneChanged?.Invoke(previous, scene);
        }

        return true;
    }

    public AsyncOperation Load(string name, LoadSceneMode mode, bool immediate = false)
    {
        var entry = buildList.Find(e => e.Name == name);
        return entry is null ? Invalid($"Scene '{name}' couldn't be loaded because it is not in the build list.") : Queue(entry, mode, immediate);
    }

    public AsyncOperation Load(int buildIndex, LoadSceneMode mode, bool immediate = false)
    {
        var entry = buildList.Find(e => e.BuildIndex == buildIndex);
        return entry is null ? Invalid($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list.") : Queue(entry, mode, immediate);
    }

    public AsyncOperation Unload(Scene? scene, string what)
    {
        if (scene is null || !scene.IsLoaded || scene == Persistent)
        {
            return Invalid($"Scene {what} cannot be unloaded: it is not loaded.");
        }

        // A repeated request shares the operation already queued, so both callers wait for the
        // same unload.
        if (operations.Exists(o => o.IsUnload && o.Target == scene))
        {
            return operations.Find(o => o.IsUnload && o.Target == scene)!;
        }

        // Entry is required, so an unload carries one with an empty build callback; Advance takes
        // its unload branch and does not run it.
        var op = new SceneOperation { Entry = new SceneEntry(scene.Name, scene.BuildIndex, static _ => { }), IsUnload = true, Target = scene };
        operations.Add(op);
        return op;
    }

    private SceneOperation Queue(SceneEntry entry, LoadSceneMode mode, bool immediate)
    {
        var op = new SceneOperation { Entry = entry, Mode = mode };
        if (immediate)
        {
            // Starting at 0.9 skips the stepping in Advance, so the scene is built on the next
            // call unless activation is held.
            op.Progress = 0.9f;
        }

        operations.Add(op);
        return op;
    }

    private static AsyncOperation Invalid(string message)
    {
        EngineConsole.Error(message);
        return new AsyncOperation { IsValid = false };
    }

    /// <summary>Moves every pending operation one frame on; completes those that are ready.</summary>
    public void Advance()
    {
        if (operations.Count == 0)
        {
            return;
        }

        // With 6 frames each step is 0.15; zero or fewer frames reach 0.9 in one step and avoid
        // dividing by zero.
        float step = LoadFrames <= 0 ? 0.9f : 0.9f / LoadFrames;
        // Operations started by completion handlers wait for the next frame.
        int count = operations.Count;
        for (int i = 0; i < count; i++)
        {
            var op = operations[i];
            if (op.IsUnload)
            {
                // An earlier Single load in this loop may already have unloaded the target;
                // UnloadNow then returns at once and the operation still completes.
                UnloadNow(op.Target!);
                finished.Add(op);
                continue;
            }

            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + step);
                // Repeated float additions can end just under 0.9; the tolerance keeps such
                // rounding from costing an extra frame.
                if (op.Progress < 0.9f - 1e-6f)
                {
                    continue;
                }

                op.Progress = 0.9f;
            }

            // A held load stays queued at 0.9 and is checked again on each Advance.
            if (!op.AllowSceneActivation)
            {
                continue;
            }

            Activate(op);
            finished.Add(op);
        }

        foreach (var op in finished)
        {
            operations.Remove(op);
        }

        // Completion handlers run after the list is consistent; they may start more operations.
        foreach (var op in finished)
        {
            op.Complete();
            if (op.IsUnload)
            {
                SceneUnloaded?.Invoke(op.Target!);
            }
        }

        finished.Clear();
    }

    private void Activate(SceneOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            // UnloadNow removes from the loaded list, so the loop needs a copy.
            foreach (var scene in loaded.ToArray())
            {
                UnloadNow(scene);
            }
        }

        var newScene = new Scene(op.Entry.Name, op.Entry.BuildIndex) { IsLoaded = true };
        loaded.Add(newScene);
        op.Target = newScene;
        var previousBuilding = building;
        building = newScene;
        world.BeginBatch();
        try
        {
            op.Entry.Build(newScene);
        }
        catch (Exception e)
        {
            // A failed build is reported but not undone: the scene stays loaded with whatever it
            // had created, and SceneLoaded is still raised.
            World.Report(e, null);
        }
        finally
        {
            // Objects created by the scene's own creation callbacks (clones made in Awake) belong
            // to the scene too, not to whichever scene happens to be active.
            world.EndBatch();
            building = previousBuilding;
        }

        // An additive load leaves the active scene alone unless there is none or it is an untitled
        // scene without roots. The test comes after the build, so it sees roots the build put
        // there.
        if (op.Mode == LoadSceneMode.Single || active is null || active.Name == "Untitled" && active.RootCount == 0)
        {
            SetActive(newScene);
        }

        SceneLoaded?.Invoke(newScene, op.Mode);
    }

    private void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            return;
        }

        DestroySceneObjects(scene);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene)
        {
            // The earliest loaded remaining scene takes over. A Single load with A (active) and B
            // loaded therefore raises A to B, then null to the new scene.
            active = loaded.Count > 0 ? loaded[0] : null;
            if (active is not null)
            {
                ActiveSceneChanged?.Invoke(scene, active);
            }
        }
    }

    public void DestroySceneObjects(Scene scene)
    {
        var roots = scene.Roots;
        // Count is read again each round because destroying an object can change the list;
        // removing the root afterwards guarantees progress even if it is still listed.
        while (roots.Count > 0)
        {
            var go = roots[^1];
            world.DestroyNow(go);
            roots.Remove(go);
        }
    }

    public void MoveToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent is not null)
        {
            EngineConsole.Error($"Only root objects can be moved to another scene ('{go.Name}' has a parent).", go);
            return;
        }

        if (!scene.IsLoaded)
        {
            EngineConsole.Error($"Cannot move '{go.Name}' into scene '{scene.Name}': it is not loaded.", go);
            return;
        }

        // Leaving the old scene first keeps the object in one root list; moving it to its own
        // scene puts it last.
        go.scene?.RemoveRoot(go);
        scene.AddRoot(go);
        go.RefreshLiveness(scene);
    }

    public GameObject? FindActive(string name)
    {
        foreach (var scene in loaded)
        {
            var found = FindIn(scene.Roots, name);
            if (found is not null)
            {
                return found;
            }
        }

        return FindIn(Persistent.Roots, name);
    }

    private static GameObject? FindIn(List<GameObject> roots, string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Searches depth first, parent before children. An inactive or dying object hides its whole
    /// subtree.
    /// </summary>
    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy || go.IsPendingDestroy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private Scene CreateUntitled()
    {
        var scene = new Scene("Untitled", -1) { IsLoaded = true };
        loaded.Add(scene);
        // Set directly, so ActiveSceneChanged is not raised even though reading CreationScene can
        // get here.
        active = scene;
        return scene;
    }
}
