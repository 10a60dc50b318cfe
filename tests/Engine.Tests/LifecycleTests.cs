/*
 * Checks the order and timing of component callbacks by having Recorder components write
 * "label:Callback" lines into a shared list. Make creates a recorder and brings it to life,
 * host.Step runs frames, and the list is then compared with the exact sequence expected. Clearing
 * the list between steps keeps each comparison to one phase. Time.FixedDeltaTime is static and set
 * large in the constructor, so a test that wants a FixedUpdate must lower it first.
 */
using BeadBench.Engine;

namespace BeadBench.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost host = new();

    // Fixed steps only where a test asks for them, so frame logs stay readable.
    public LifecycleTests() => Time.FixedDeltaTime = 1000f;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object is switched off while the component is added, so Label and Log are set before
    /// Awake runs. SetActive(true) then runs Awake and OnEnable at once, before any step.
    /// </summary>
    private static Recorder Make(string label, List<string> log, GameObject? on = null)
    {
        var go = on ?? new GameObject(label);
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Label = label;
        r.Log = log;
        go.SetActive(true);
        return r;
    }

    [Fact]
    public void CallbacksRunInFrameOrder()
    {
        var log = new List<string>();
        Make("a", log);
        Assert.Equal(["a:Awake", "a:OnEnable"], log);

        log.Clear();
        // The fixed interval equals the step length, so the frame holds exactly one FixedUpdate.
        Time.FixedDeltaTime = 0.02f;
        host.Step(0.02f);
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], log);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsBeforeItsFirstUpdateAndDestroyWaitsForFrameEnd()
    {
        var log = new List<string>();
        Recorder? spawned = null;
        var a = Make("a", log);
        host.Step(0.01f);
        a.OnUpdate = self =>
        {
            // Cleared first so the spawn and destroy happen only once.
            self.OnUpdate = null;
            spawned = Make("b", log);
            // Destroy takes effect in two stages: IsAlive turns false at once, but IsDestroyed
            // only after the frame's end.
            EngineObject.Destroy(self.GameObject);
            Assert.False(self.IsDestroyed);
            Assert.False(self.IsAlive);
        };

        log.Clear();
        host.Step(0.01f);
        // b is created during the update pass, so in this frame it gets Start and LateUpdate but
        // no Update. a gets no LateUpdate after Destroy, and its OnDisable and OnDestroy come
        // last.
        Assert.Equal(["a:Update", "b:Awake", "b:OnEnable", "b:Start", "b:LateUpdate", "a:OnDisable", "a:OnDestroy"], log);
        Assert.True(a.IsDestroyed);

        log.Clear();
        host.Step(0.01f);
        Assert.Equal(["b:Update", "b:LateUpdate"], log);
        Assert.NotNull(spawned);
    }

    [Fact]
    public void ActivityFollowsTheHierarchy()
    {
        var log = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        Make("c", log, child);
        host.Step();

        log.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step();
        Assert.Equal(["c:OnDisable"], log);

        log.Clear();
        parent.SetActive(true);
        host.Step();
        // Start is missing on purpose: it runs once in a component's life, not on each activation.
        Assert.Equal(["c:OnEnable", "c:Update", "c:LateUpdate"], log);
    }

    [Fact]
    public void DisabledComponentIsAwokenButNotStartedUntilEnabled()
    {
        var log = new List<string>();
        var go = new GameObject("x");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Log = log;
        r.Label = "x";
        // Set while the object is inactive, so that activating it runs Awake but neither OnEnable
        // nor Start.
        r.Enabled = false;
        go.SetActive(true);
        host.Step();
        Assert.Equal(["x:Awake"], log);

        r.Enabled = true;
        host.Step();
        Assert.Equal(["x:Awake", "x:OnEnable", "x:Start", "x:Update", "x:LateUpdate"], log);
    }

    [Fact]
    public void SceneBuildDefersAwakeUntilEveryObjectIsSetUp()
    {
        string? seenInAwake = null;
        SceneManager.Register("built", _ =>
        {
            var go = new GameObject("probe");
            var probe = go.AddComponent<AwakeProbe>();
            // Value is set after AddComponent on an active object, so Awake reports "configured"
            // only if it is held back until the build callback has returned.
            probe.Value = "configured";
            probe.Report = v => seenInAwake = v;
        });
        SceneManager.LoadScene("built");
        host.Step();
        Assert.Equal("configured", seenInAwake);
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedAndOthersStillRun()
    {
        var log = new List<string>();
        var a = Make("a", log);
        Make("b", log);
        // The throw must cost only a's own Update: b still logs its Update in the same frame, and
        // the message reaches the console.
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        host.Step();
        Assert.Contains("b:Update", log);
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "boom"));
    }

    public sealed class AwakeProbe : Behaviour
    {
        public string Value = "default";
        public Action<string>? Report;

        protected internal override void Awake() => Report?.Invoke(Value);
    }
}
