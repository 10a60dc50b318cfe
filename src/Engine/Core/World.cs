/*
 * Drives object lifecycles and the frame phases of one engine run. Activation calls Awake and
 * OnEnable at once, or when a batch ends, and queues behaviours for Start; the fixed, update and
 * late phases drain that queue before their own callbacks. A destroy request normally only marks
 * the object, and the end-of-frame phase carries it out and then drops dead behaviours from the
 * list. Component and system callbacks run inside try blocks, so one exception is reported and the
 * loop carries on.
 */
namespace BeadBench.Engine;

/// <summary>
/// Everything alive in one run of the engine: behaviours, sequences, scenes, systems and pending
/// destruction. The host owns one world and steps it; static facades (<see cref="SceneManager"/>,
/// <see cref="EngineObject.Destroy"/>) reach it through <see cref="Current"/>.
/// </summary>
public sealed class World
{
    private static World? current;

    /// <summary>
    /// Ordered by first enabling, not by construction. Disabled behaviours stay in, and destroyed
    /// ones leave only in RunEndOfFrame, so entries do not shift under the loop in RunBehaviours.
    /// </summary>
    private readonly List<Behaviour> behaviours = new(256);
    private readonly List<Behaviour> pendingStarts = new(64);
    private readonly List<Component> batchQueue = new(64);
    private readonly List<EngineObject> destroyQueue = new(32);
    private readonly List<(EngineObject Target, double At)> delayedDestroys = new(8);
    private readonly List<IEngineSystem> systems = [];
    private readonly Dictionary<Type, IEngineSystem> systemsByType = [];
    private readonly Predicate<Behaviour> isDestroyedBehaviour = static b => b.IsDestroyed;
    /// <summary>
    /// Number of open BeginBatch calls; while it is above 0, activations go to batchQueue.
    /// </summary>
    private int batchDepth;
    /// <summary>
    /// Scaled time not yet used up by fixed steps; the remainder carries over to the next frame.
    /// </summary>
    private float fixedAccumulator;

    internal World()
    {
        Scenes = new SceneRegistry(this);
        Sequences = new SequenceScheduler();
    }

    /// <summary>The world the static facades act on; created on first use when no host made one.</summary>
    public static World Current => current ??= new World();

    internal static void SetCurrent(World? world) => current = world;

    internal static bool HasCurrent => current is not null;

    internal SceneRegistry Scenes { get; }

    internal SequenceScheduler Sequences { get; }

    /// <summary>Number of behaviours that receive per-frame callbacks (alive, enabled or not).</summary>
    public int BehaviourCount => behaviours.Count;

    /// <summary>Most fixed steps run in one frame, so a long stall does not snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>The system of this type, created and registered on first request.</summary>
    public T GetSystem<T>()
        where T : class, IEngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var system = new T();
        AddSystem(system);
        return system;
    }

    /// <summary>
    /// Looks up the exact runtime type that AddSystem used as key, so asking by a base class or
    /// interface does not find a derived system.
    /// </summary>
    public T? FindSystem<T>()
        where T : class, IEngineSystem
        => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IEngineSystem system)
    {
        if (!systemsByType.TryAdd(system.GetType(), system))
        {
            throw new InvalidOperationException($"{system.GetType().Name} is already registered.");
        }

        systems.Add(system);
        // List.Sort is not stable, so systems with equal Order have no promised order among
        // themselves.
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    // ---- frame phases (called by the host in this order) ----

    internal void EarlyUpdate()
    {
        for (int i = 0; i < systems.Count; i++)
        {
            Guard(systems[i], static s => s.EarlyUpdate());
        }
    }

    internal void RunFixedSteps()
    {
        // Read once, so a callback that changes FixedDeltaTime affects the next frame, not the
        // remaining steps of this one.
        float step = Time.FixedDeltaTime;
        if (step <= 0f)
        {
            return;
        }

        // With a step of 0.02, a frame of 0.05 runs two steps and leaves about 0.01. A frame of 1
        // second stops at the default cap of 8 steps, which use 0.16, and the remaining 0.84 is
        // dropped below.
        fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            // Inside the loop, so a behaviour created during one step gets its Start before its
            // FixedUpdate in the next.
            RunStarts();
            RunBehaviours(static b => b.FixedUpdate());

            // Systems step after the FixedUpdate calls and so see what those changed. The try is
            // written out because a callback for Guard would have to capture step.
            for (int i = 0; i < systems.Count; i++)
            {
                try
                {
                    systems[i].FixedStep(step);
                }
                catch (Exception e)
                {
                    Report(e, null);
                }
            }

            Time.InFixedStep = false;
        }

        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > step)
        {
            // Drop the backlog instead of trying to catch up forever after a stall.
            fixedAccumulator = 0f;
        }
    }

    internal void RunUpdate()
    {
        RunStarts();
        RunBehaviours(static b => b.Update());

        Sequences.ResumeFrame();
    }

    internal void RunLateUpdate()
    {
        // Catches behaviours enabled since the last drain, for example during Update, so that they
        // start before their LateUpdate.
        RunStarts();
        RunBehaviours(static b => b.LateUpdate());

        for (int i = 0; i < systems.Count; i++)
        {
            Guard(systems[i], static s => s.PostLateUpdate());
        }
    }

    internal void RunEndOfFrame()
    {
        // The order matters: resumed sequences may still request destruction, and delayed requests
        // that are due move into destroyQueue, so ProcessDestroys handles both in this frame. The
        // lists are compacted last, when no loop over behaviours is running.
        Sequences.ResumeEndOfFrame();
        ProcessDelayedDestroys();
        ProcessDestroys();
        Sequences.Compact();
        if (destroyedSinceCompact)
        {
            behaviours.RemoveAll(isDestroyedBehaviour);
            destroyedSinceCompact = false;
        }
    }

    /// <summary>
    /// Set by FinishComponent, so frames in which no component was destroyed skip the scan of
    /// behaviours.
    /// </summary>
    private bool destroyedSinceCompact;

    internal void RunStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        // A Start may create objects whose own Start must also run before their first update.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            // Cleared before the check: a behaviour that is inactive now drops out of the queue,
            // and EnableComponent can queue it again later.
            b.startQueued = false;
            if (b.started || !b.IsActiveAndEnabled)
            {
                continue;
            }

            // Set before the call, so a Start that throws is not retried and the behaviour still
            // gets its updates.
            b.started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Report(e, b);
            }
        }

        pendingStarts.Clear();
    }

    // ---- lifecycle notifications from scene objects ----

    internal void BeginBatch() => batchDepth++;

    /// <summary>
    /// Only the outermost EndBatch drains the queue. The depth is already 0 by then, so a component
    /// that an Awake adds is activated directly.
    /// </summary>
    internal void EndBatch()
    {
        if (--batchDepth > 0)
        {
            return;
        }

        // Objects built together see each other fully set up in Awake, as a loaded scene does.
        for (int i = 0; i < batchQueue.Count; i++)
        {
            var c = batchQueue[i];
            // The object may have been destroyed or switched off since the component was queued.
            if (!c.IsDestroyed && IsAlive(c.GameObject))
            {
                ActivateComponent(c);
            }
        }

        batchQueue.Clear();
    }

    internal void OnBecameActive(GameObject go)
    {
        var list = go.components;
        // Count is read on each pass, so components added by an Awake are visited too.
        // OnComponentAdded may have activated them already; awoken and enableCalled keep the
        // second visit from repeating callbacks.
        for (int i = 0; i < list.Count; i++)
        {
            if (batchDepth > 0)
            {
                batchQueue.Add(list[i]);
            }
            else
            {
                ActivateComponent(list[i]);
                if (!IsAlive(go))
                {
                    // An Awake or OnEnable switched the object off again.
                    return;
                }
            }
        }
    }

    internal void OnBecameInactive(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Independent of enableCalled, so sequences are also stopped for a behaviour that is
            // disabled at this moment.
            if (c is Behaviour b && b.runningSequences > 0)
            {
                Sequences.StopAllOf(b);
            }

            if (c.enableCalled)
            {
                // Cleared before the call, so re-entrant changes made in OnDisable cannot trigger
                // a second OnDisable for the same OnEnable.
                c.enableCalled = false;
                Invoke(c, static x => x.OnDisable());
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (!IsAlive(c.GameObject))
        {
            return;
        }

        if (batchDepth > 0)
        {
            batchQueue.Add(c);
        }
        else
        {
            ActivateComponent(c);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        // Before Awake there is nothing to do, since ActivateComponent reads Enabled itself. After
        // it, enableCalled keeps OnEnable and OnDisable paired, so setting the same value twice
        // has no effect.
        if (c.IsDestroyed || !IsAlive(c.GameObject) || !c.awoken)
        {
            return;
        }

        if (c.Enabled && !c.enableCalled)
        {
            EnableComponent(c);
        }
        else if (!c.Enabled && c.enableCalled)
        {
            c.enableCalled = false;
            Invoke(c, static x => x.OnDisable());
        }
    }

    /// <summary>
    /// An object without a scene is not alive, even when it is active.
    /// </summary>
    private static bool IsAlive(GameObject go) => go.activeInHierarchy && go.scene is not null && !go.IsDestroyed;

    private void ActivateComponent(Component c)
    {
        // Awake runs at most once per component, even if Enabled is false; OnEnable may follow
        // many times.
        if (!c.awoken)
        {
            c.awoken = true;
            Invoke(c, static x => x.Awake());
            // Awake may have destroyed the component or switched its object off, and then OnEnable
            // must not follow.
            if (c.IsDestroyed || c.IsPendingDestroy || !IsAlive(c.GameObject))
            {
                return;
            }
        }

        if (c.Enabled && !c.enableCalled)
        {
            EnableComponent(c);
        }
    }

    private void EnableComponent(Component c)
    {
        // State is set before OnEnable, so a handler that disables the component again gets a
        // matching OnDisable. The registered and startQueued flags keep a behaviour from entering
        // either list twice.
        c.enableCalled = true;
        if (c is Behaviour b)
        {
            if (!b.registered)
            {
                b.registered = true;
                behaviours.Add(b);
            }

            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                pendingStarts.Add(b);
            }
        }

        Invoke(c, static x => x.OnEnable());
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delaySeconds)
    {
        if (obj.IsPendingDestroy)
        {
            return;
        }

        if (delaySeconds > 0f)
        {
            // Delays count in scaled time: requested at 10 with a delay of 2.5, destruction falls
            // due at 12.5. The object is not marked pending yet, so it keeps running and can still
            // be destroyed sooner.
            delayedDestroys.Add((obj, Time.TimeSinceStart + delaySeconds));
            return;
        }

        if (obj is Transform t)
        {
            EngineConsole.Error($"A transform cannot be destroyed; destroy the object '{t.Name}' instead.", t.GameObject);
            return;
        }

        MarkPending(obj);
        destroyQueue.Add(obj);
    }

    /// <summary>
    /// Marks the whole subtree, so RunBehaviours skips it for the rest of the frame although the
    /// objects exist until ProcessDestroys.
    /// </summary>
    private static void MarkPending(EngineObject obj)
    {
        obj.IsPendingDestroy = true;
        if (obj is GameObject go)
        {
            foreach (var c in go.components)
            {
                c.IsPendingDestroy = true;
            }

            foreach (var child in go.Transform.children)
            {
                MarkPending(child.GameObject);
            }
        }
    }

    private void ProcessDelayedDestroys()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        // ScheduleDestroy with a delay of 0 does not add to this list.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = delayedDestroys[i];
            if (target.IsDestroyed)
            {
                delayedDestroys.RemoveAt(i);
            }
            else if (Time.TimeSinceStart >= at)
            {
                delayedDestroys.RemoveAt(i);
                ScheduleDestroy(target, 0f);
            }
        }
    }

    internal void ProcessDestroys()
    {
        // OnDestroy handlers may destroy more; those go in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj is GameObject go)
            {
                DestroyNow(go);
            }
            else if (obj is Component c)
            {
                DestroyNow(c);
            }
        }

        destroyQueue.Clear();
    }

    /// <summary>Removes an object and its children right away (scene unloads, end of frame).</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        MarkPending(go);
        var t = go.Transform;
        // The list is read anew each time, so children attached by a callback are destroyed as
        // well. The extra Remove guarantees progress when DestroyNow returns early for a child
        // already destroyed.
        while (t.children.Count > 0)
        {
            var child = t.children[^1];
            DestroyNow(child.GameObject);
            t.children.Remove(child);
        }

        // Components get OnDisable here before the first OnDestroy on this object. IsAlive depends
        // on the flags that are set at the end, so they must not change earlier.
        bool wasAlive = IsAlive(go);
        if (wasAlive)
        {
            OnBecameInactive(go);
        }

        for (int i = go.components.Count - 1; i >= 0; i--)
        {
            FinishComponent(go.components[i]);
        }

        if (t.Parent is null)
        {
            go.scene?.RemoveRoot(go);
        }
        else
        {
            t.Parent.children.Remove(t);
        }

        go.IsDestroyed = true;
        go.activeInHierarchy = false;
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b && b.runningSequences > 0)
        {
            Sequences.StopAllOf(b);
        }

        if (c.enableCalled)
        {
            c.enableCalled = false;
            Invoke(c, static x => x.OnDisable());
        }

        FinishComponent(c);
        // The object lives on without this component, so its list must drop the entry; destroying
        // a whole object leaves the list as it is.
        c.GameObject.components.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Checked again because an OnDisable or another component's OnDestroy may have started a
        // sequence since the first stop.
        if (c is Behaviour b && b.runningSequences > 0)
        {
            Sequences.StopAllOf(b);
        }

        // A component that never had its Awake gets no OnDestroy.
        if (c.awoken)
        {
            Invoke(c, static x => x.OnDestroy());
        }

        // Set after OnDestroy, so Report can still name the component if that callback throws.
        c.IsDestroyed = true;
        c.IsPendingDestroy = true;
        destroyedSinceCompact = true;
    }

    internal void Shutdown()
    {
        foreach (var scene in Scenes.AllScenes())
        {
            Scenes.DestroySceneObjects(scene);
        }

        ProcessDestroys();
        // Systems shut down last, so OnDisable and OnDestroy handlers can still use them.
        foreach (var system in systems)
        {
            Guard(system, static s => s.Shutdown());
        }
    }

    // ---- error isolation ----

    private static void Invoke(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Report(e, c);
        }
    }

    /// <summary>
    /// Calls one per-frame callback on every started, live and active behaviour in creation order.
    /// Behaviours created meanwhile wait for the next pass (the count is read once).
    /// </summary>
    private void RunBehaviours(Action<Behaviour> callback)
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            // Checked right before each call, so a behaviour destroyed or disabled earlier in the
            // same pass is skipped.
            if (b.started && !b.IsPendingDestroy && b.IsActiveAndEnabled)
            {
                try
                {
                    callback(b);
                }
                catch (Exception e)
                {
                    Report(e, b);
                }
            }
        }
    }

    private static void Guard(IEngineSystem s, Action<IEngineSystem> callback)
    {
        try
        {
            callback(s);
        }
        catch (Exception e)
        {
            Report(e, null);
        }
    }

    /// <summary>An exception in one callback is logged and the frame goes on, as players expect.</summary>
    internal static void Report(Exception e, object? context)
    {
        // A destroyed component is left out of the text but still passed on as context.
        string where = context is Component c && !c.IsDestroyed ? $" in {c.GetType().Name} on '{c.Name}'" : string.Empty;
        EngineConsole.Error($"{e.GetType().Name}{where}: {e.Message}\n{e.StackTrace}", context);
    }
}
