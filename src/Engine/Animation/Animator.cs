namespace BeadBench.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters by exact name, one current
/// state per layer, transitions on parameters and exit times, clip samplers and animation events.
/// Evaluated once per frame after late updates while active and enabled. Disabling it stops
/// evaluation (the pose stays as last sampled) and, unless <see cref="KeepStateOnDisable"/>, returns
/// states and parameters to their defaults, as a freshly enabled animator starts from its default states.
/// <para>
/// Cross-fades switch rather than blend: clip samplers write straight into transforms, so two of them
/// cannot be mixed by weight. During a transition's duration the source state keeps playing and
/// posing the object while the destination's clock already runs from the transition's start (its
/// events fire on time); when the duration has passed the destination takes over, at the time a
/// blending engine would show it fully.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;

    [NonSerialized] private AnimatorController? bound;
    [NonSerialized] private int boundVersion;
    [NonSerialized] private float[] floats = [];
    [NonSerialized] private int[] ints = [];
    [NonSerialized] private AnimatorLayerRuntime[] layers = [];
    [NonSerialized] private HashSet<string>? warned;
    [NonSerialized] private bool registered;

    /// <summary>The controller played; setting another one restarts from its default states.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value)
            {
                return;
            }

            controller = value;
            bound = null;
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Keep states and parameter values while disabled instead of resetting them.</summary>
    public bool KeepStateOnDisable { get; set; }

    public int LayerCount => EnsureBound() ? layers.Length : 0;

    protected internal override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            World.Current.GetSystem<AnimationSystem>().Register(this);
        }
    }

    protected internal override void OnDisable()
    {
        Unregister();
        if (!KeepStateOnDisable)
        {
            bound = null;
            for (int i = 0; i < layers.Length; i++)
            {
                layers[i].Generation++;
            }
        }
    }

    protected internal override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (registered)
        {
            registered = false;
            World.Current.FindSystem<AnimationSystem>()?.Unregister(this);
        }
    }

    // ---- parameters ----

    public bool HasParameter(string name) => controller is not null && controller.IndexOfParameter(name) >= 0;

    public void SetBool(string name, bool value)
    {
        int i = Find(name, AnimatorControllerParameterType.Bool, allowTrigger: false);
        if (i >= 0)
        {
            ints[i] = value ? 1 : 0;
        }
    }

    /// <summary>A bool's value, or whether a trigger is set; false for unknown names.</summary>
    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Bool, allowTrigger: true);
        return i >= 0 && ints[i] != 0;
    }

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorControllerParameterType.Float, allowTrigger: false);
        if (i >= 0)
        {
            floats[i] = value;
        }
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Float, allowTrigger: false);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Find(name, AnimatorControllerParameterType.Int, allowTrigger: false);
        if (i >= 0)
        {
            ints[i] = value;
        }
    }

    public int GetInteger(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Int, allowTrigger: false);
        return i >= 0 ? ints[i] : 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition testing it fires or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Trigger, allowTrigger: true);
        if (i >= 0)
        {
            ints[i] = 1;
        }
    }

    public void ResetTrigger(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Trigger, allowTrigger: true);
        if (i >= 0)
        {
            ints[i] = 0;
        }
    }

    // ---- states ----

    /// <summary>
    /// Jumps to <paramref name="stateName"/> at <paramref name="normalizedTime"/>, cancelling any
    /// cross-fade; with layer -1 the first layer that has the state. Events at that time fire at the next evaluation.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!EnsureBound())
        {
            WarnOnce(string.Empty, $"Animator on '{Name}' has no controller; Play('{stateName}') ignored.");
            return;
        }

        if (layer >= layers.Length || layer < -1)
        {
            WarnOnce("layer:" + layer, $"Animator on '{Name}': layer {layer} does not exist.");
            return;
        }

        for (int l = layer < 0 ? 0 : layer; l < (layer < 0 ? layers.Length : layer + 1); l++)
        {
            var state = bound!.Layers[l].FindState(stateName);
            if (state is not null)
            {
                layers[l].Enter(state, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
                return;
            }
        }

        WarnOnce("state:" + stateName, $"Animator on '{Name}': state '{stateName}' could not be found.");
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
        => EnsureBound() && (uint)layer < (uint)layers.Length ? Info(layers[layer].Current, layers[layer].Time) : default;

    /// <summary>The destination of the layer's cross-fade, or an empty info when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
        => EnsureBound() && (uint)layer < (uint)layers.Length ? Info(layers[layer].Next, layers[layer].NextTime) : default;

    public bool IsInTransition(int layer) => EnsureBound() && (uint)layer < (uint)layers.Length && layers[layer].Next is not null;

    private static AnimatorStateInfo Info(AnimatorState? state, double time)
        => state is null
            ? new AnimatorStateInfo(string.Empty, 0f, 0f, 0f, false)
            : new AnimatorStateInfo(state.Name, (float)time, state.Length, state.Speed, state.Clip?.Looping ?? false);

    // ---- evaluation ----

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds: clocks, events, transitions, then samplers.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (!EnsureBound())
        {
            return;
        }

        for (int l = 0; l < layers.Length; l++)
        {
            if (!EvaluateLayer(bound!.Layers[l], layers[l], deltaTime))
            {
                // An event replaced the controller or turned this animator off.
                if (!IsActiveAndEnabled || bound is null)
                {
                    return;
                }
            }
        }
    }

    private bool EvaluateLayer(AnimatorControllerLayer layer, AnimatorLayerRuntime run, float dt)
    {
        if (run.Current is null)
        {
            return true;
        }

        int generation = run.Generation;
        run.PreviousTime = run.Time;
        run.Time += dt * StateRate(run.Current);
        if (!FireEvents(run, run.Current, run.PreviousTime, run.Time, run.FreshEntry, generation))
        {
            return false;
        }

        run.FreshEntry = false;
        if (run.Next is not null)
        {
            run.NextPreviousTime = run.NextTime;
            run.NextTime += dt * StateRate(run.Next);
            if (!FireEvents(run, run.Next, run.NextPreviousTime, run.NextTime, run.NextFreshEntry, generation))
            {
                return false;
            }

            run.NextFreshEntry = false;
            run.TransitionElapsed += dt;
            if (run.TransitionElapsed >= run.TransitionDuration)
            {
                run.Current = run.Next;
                run.Time = run.PreviousTime = run.NextTime;
                run.Next = null;
            }
        }
        else if (FindTransition(layer, run) is { } transition)
        {
            ConsumeTriggers(transition);
            if (transition.Duration <= 0f)
            {
                run.Current = transition.Destination;
                run.Time = run.PreviousTime = 0.0;
                if (!FireEvents(run, run.Current, 0.0, 0.0, true, generation))
                {
                    return false;
                }
            }
            else
            {
                run.Next = transition.Destination;
                run.NextTime = run.NextPreviousTime = 0.0;
                run.TransitionElapsed = 0f;
                run.TransitionDuration = transition.Duration;
                if (!FireEvents(run, run.Next, 0.0, 0.0, true, generation))
                {
                    return false;
                }
            }
        }

        var clip = run.Current.Clip;
        clip?.Sampler?.Invoke(GameObject, clip.ClipTime(run.Time));
        return run.Generation == generation && IsActiveAndEnabled;
    }

    private float StateRate(AnimatorState state)
    {
        float speed = state.Speed * Speed;
        if (state.SpeedParameterIndex >= 0)
        {
            speed *= floats[state.SpeedParameterIndex];
        }

        return speed / state.Length;
    }

    /// <summary>
    /// Fires the events whose times lie in (from, to] — [from, to] right after entering the state —
    /// once per pass, so a frame that jumps over an event or several loops still fires each one.
    /// False when a handler replaced the state or switched the animator off.
    /// </summary>
    private bool FireEvents(AnimatorLayerRuntime run, AnimatorState state, double from, double to, bool inclusiveStart, int generation)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0 || to < from)
        {
            return true;
        }

        long lastPass = clip.Looping ? (long)Math.Floor(to) : 0;
        for (long pass = clip.Looping ? (long)Math.Floor(from) : 0; pass <= lastPass; pass++)
        {
            for (int e = 0; e < clip.Events.Count; e++)
            {
                double at = pass + clip.NormalizedEventTime(e);
                bool after = inclusiveStart ? at >= from : at > from;
                if (!after || at > to)
                {
                    continue;
                }

                var evt = clip.Events[e];
                GameObject.SendMessage(evt.FunctionName, evt.StringParameter);
                if (run.Generation != generation || bound is null || !IsActiveAndEnabled)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private AnimatorStateTransition? FindTransition(AnimatorControllerLayer layer, AnimatorLayerRuntime run)
    {
        var any = layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.Destination != run.Current || t.CanTransitionToSelf) && CanFire(t, run))
            {
                return t;
            }
        }

        var own = run.Current!.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (CanFire(own[i], run))
            {
                return own[i];
            }
        }

        return null;
    }

    private bool CanFire(AnimatorStateTransition t, AnimatorLayerRuntime run)
    {
        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, run))
        {
            return false;
        }

        var conditions = t.Conditions;
        var indices = t.ParameterIndices;
        for (int c = 0; c < conditions.Count; c++)
        {
            int p = indices[c];
            if (p < 0 || !Holds(conditions[c], p))
            {
                return false;
            }
        }

        return true;
    }

    private static bool ExitTimeReached(float exitTime, AnimatorLayerRuntime run)
    {
        double t = run.Time;
        if (t < exitTime)
        {
            return false;
        }

        if (exitTime >= 1f || run.Current!.Clip is not { Looping: true })
        {
            return true;
        }

        // A looping state offers the exit in each pass from the exit point to the pass's end, and
        // in any frame that stepped over an exit point.
        double frac = t - Math.Floor(t);
        return frac >= exitTime || Math.Floor(run.PreviousTime - exitTime) < Math.Floor(t - exitTime);
    }

    private bool Holds(in AnimatorCondition condition, int p)
    {
        var type = bound!.Parameters[p].Type;
        float value = type == AnimatorControllerParameterType.Float ? floats[p] : ints[p];
        return condition.Mode switch
        {
            AnimatorConditionMode.If => ints[p] != 0 && type != AnimatorControllerParameterType.Float,
            AnimatorConditionMode.IfNot => ints[p] == 0 && type == AnimatorControllerParameterType.Bool,
            AnimatorConditionMode.Greater => value > condition.Threshold,
            AnimatorConditionMode.Less => value < condition.Threshold,
            AnimatorConditionMode.Equals => type == AnimatorControllerParameterType.Int && ints[p] == (int)condition.Threshold,
            AnimatorConditionMode.NotEqual => type == AnimatorControllerParameterType.Int && ints[p] != (int)condition.Threshold,
            _ => false,
        };
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        var indices = t.ParameterIndices;
        for (int c = 0; c < indices.Length; c++)
        {
            int p = indices[c];
            if (p >= 0 && bound!.Parameters[p].Type == AnimatorControllerParameterType.Trigger)
            {
                ints[p] = 0;
            }
        }
    }

    // ---- binding ----

    /// <summary>Builds the per-animator state for the controller when it is first needed or has changed.</summary>
    private bool EnsureBound()
    {
        if (controller is null)
        {
            return false;
        }

        if (bound == controller && boundVersion == controller.Version)
        {
            return true;
        }

        bool rebindSame = bound == controller;
        controller.Resolve();
        var parameters = controller.Parameters;
        var oldFloats = floats;
        var oldInts = ints;
        floats = new float[parameters.Count];
        ints = new int[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (rebindSame && i < oldFloats.Length)
            {
                // Parameters are only ever appended, so earlier values keep their index.
                floats[i] = oldFloats[i];
                ints[i] = oldInts[i];
                continue;
            }

            floats[i] = p.DefaultFloat;
            ints[i] = p.Type == AnimatorControllerParameterType.Int ? p.DefaultInt : (p.Type == AnimatorControllerParameterType.Bool && p.DefaultBool ? 1 : 0);
        }

        var oldLayers = layers;
        layers = new AnimatorLayerRuntime[controller.Layers.Count];
        for (int l = 0; l < layers.Length; l++)
        {
            if (rebindSame && l < oldLayers.Length)
            {
                layers[l] = oldLayers[l];
                continue;
            }

            layers[l] = l < oldLayers.Length ? oldLayers[l] : new AnimatorLayerRuntime();
            layers[l].Enter(controller.Layers[l].DefaultState, 0.0);
        }

        bound = controller;
        boundVersion = controller.Version;
        return true;
    }

    private int Find(string name, AnimatorControllerParameterType type, bool allowTrigger)
    {
        if (!EnsureBound())
        {
            WarnOnce(string.Empty, $"Animator on '{Name}' has no controller; parameter '{name}' ignored.");
            return -1;
        }

        int i = bound!.IndexOfParameter(name);
        if (i < 0)
        {
            WarnOnce(name, $"Parameter '{name}' does not exist on the animator of '{Name}'.");
            return -1;
        }

        var actual = bound.Parameters[i].Type;
        bool triggerLike = allowTrigger && actual is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger
            && type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        if (actual != type && !triggerLike)
        {
            WarnOnce(name, $"Parameter '{name}' on the animator of '{Name}' is a {actual}, not a {type}.");
            return -1;
        }

        return i;
    }

    private void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key))
        {
            EngineConsole.Warning(message, this);
        }
    }
}
