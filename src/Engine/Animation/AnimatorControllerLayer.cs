namespace BeadBench.Engine;

/// <summary>
/// One state machine of a controller. Each layer has its own current state; layers are evaluated
/// in order, so a later layer's sampler writes over what an earlier one posed.
/// </summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorStateTransition> anyStateTransitions = [];
    private AnimatorState? defaultState;

    internal AnimatorControllerLayer(AnimatorController controller, string name)
    {
        Controller = controller;
        Name = name;
    }

    public string Name { get; }

    public AnimatorController Controller { get; }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions checked before the current state's own, from whatever state is playing.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state entered when the animator starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            if (value is not null && value.Layer != this)
            {
                throw new ArgumentException("The default state must belong to this layer.", nameof(value));
            }

            defaultState = value;
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(this, name, clip);
        states.Add(state);
        defaultState ??= state;
        Controller.Changed();
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal))
            {
                return states[i];
            }
        }

        return null;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this)
        {
            throw new ArgumentException("A transition stays within its layer.", nameof(destination));
        }

        var transition = new AnimatorStateTransition(Controller, destination);
        anyStateTransitions.Add(transition);
        Controller.Changed();
        return transition;
    }
}
