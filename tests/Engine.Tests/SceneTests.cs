/*
 * Checks loading, holding, activating and unloading of scenes. A scene is a registered name with a
 * callback that creates its root objects; the tests request a load, step the host so that it takes
 * effect, then look objects up by name. SceneManager is static, and the host field is initialised
 * before the constructor body registers the scenes.
 */
using BeadBench.Engine;

namespace BeadBench.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly EngineHost host = new();

    public SceneTests()
    {
        // Registered first, which makes it the scene that LoadScene(0) loads.
        SceneManager.Register("Loader", s => new GameObject("loader-root"));
        SceneManager.Register("UI", s => new GameObject("ui-root"));
        SceneManager.Register("Desk", s => new GameObject("desk-root"));
    }

    public void Dispose() => host.Dispose();

    /// <summary>Clones its template when it is created, as a scene's start-up object does.</summary>
    public sealed class CloneOnAwake : Behaviour
    {
        public GameObject? template;

        protected internal override void Awake() => Instantiate(template!);
    }

    [Fact]
    public void ObjectsClonedWhileAnAdditiveSceneIsCreatedBelongToThatScene()
    {
        var template = GameObject.CreateTemplate("clone-source");
        // The template is assigned after AddComponent returns, so the test relies on Awake running
        // later than that; inside AddComponent it would still find null.
        SceneManager.Register("Spawner", _ => new GameObject("spawner").AddComponent<CloneOnAwake>().template = template);
        SceneManager.LoadScene("Loader");
        host.Step();

        SceneManager.LoadScene("Spawner", LoadSceneMode.Additive);
        host.Step();

        var spawner = SceneManager.GetSceneByName("Spawner")!;
        // Loader was there first, so a clone that went to the older scene would fail here.
        Assert.Same(spawner, GameObject.Find("clone-source")!.Scene);
        Assert.Equal(2, SceneManager.SceneCount);
    }

    [Fact]
    public void AdditiveLoadHeldAtNinetyPercentUntilActivationIsAllowed()
    {
        SceneManager.LoadScene(0);
        host.Step();
        var op = SceneManager.LoadSceneAsync("UI", LoadSceneMode.Additive);
        // Must be set before the next step, or the load could finish before it is held.
        op.AllowSceneActivation = false;
        int completions = 0;
        op.Completed += _ => completions++;

        // Starts below zero so that a first progress of 0 passes the comparison.
        float last = -1f;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.True(op.Progress >= last);
            last = op.Progress;
        }

        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("ui-root"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.NotNull(GameObject.Find("ui-root"));
        // An additive load leaves the active scene unchanged.
        Assert.Equal("Loader", SceneManager.GetActiveScene()!.Name);
        Assert.Equal(2, SceneManager.SceneCount);
    }

    [Fact]
    public void UnloadRemovesTheScenesObjectsAndLoadingIndexZeroReplacesAllButPersistentOnes()
    {
        SceneManager.LoadScene(0);
        host.Step();
        var keeper = new GameObject("keeper");
        EngineObject.MarkPersistent(keeper);
        var ui = SceneManager.LoadSceneAsync("UI", LoadSceneMode.Additive);
        var desk = SceneManager.LoadSceneAsync("Desk", LoadSceneMode.Additive);
        Assert.True(host.RunUntil(() => ui.IsDone && desk.IsDone, 20));
        // Makes Desk active, so the load of index 0 below has to replace the active scene as well
        // as remove its objects.
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneByName("Desk")!));

        var unload = SceneManager.UnloadSceneAsync("UI");
        host.Step();
        Assert.True(unload.IsDone);
        Assert.Null(GameObject.Find("ui-root"));
        Assert.Null(SceneManager.GetSceneByName("UI"));

        SceneManager.LoadScene(0);
        host.Step();
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal("Loader", SceneManager.GetActiveScene()!.Name);
        Assert.Null(GameObject.Find("desk-root"));
        Assert.Same(keeper, GameObject.Find("keeper"));
    }

    [Fact]
    public void UnknownScenesLogAnErrorAndNeverComplete()
    {
        var op = SceneManager.LoadSceneAsync("Nowhere", LoadSceneMode.Additive);
        host.RunFrames(10);
        Assert.False(op.IsDone);
        // No exception is thrown for an unknown name. A caller that just waits for IsDone would
        // wait forever, and IsValid tells the two cases apart.
        Assert.False(op.IsValid);
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "Nowhere"));
    }

    [Fact]
    public void MovingAnObjectIntoAnotherSceneTiesItToThatScenesLifetime()
    {
        SceneManager.LoadScene(0);
        var desk = SceneManager.LoadSceneAsync("Desk", LoadSceneMode.Additive);
        host.RunUntil(() => desk.IsDone, 20);
        var pet = new GameObject("pet");
        SceneManager.MoveGameObjectToScene(pet, SceneManager.GetSceneByName("Desk")!);
        SceneManager.UnloadSceneAsync("Desk");
        host.Step();
        // The unload names only the scene; pet is destroyed because it was moved there.
        Assert.True(pet.IsDestroyed);
    }
}
