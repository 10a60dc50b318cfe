namespace BeadBench.Engine;

/// <summary>A named state of a layer: the clip it plays, its speed, and its outgoing transitions in priority order.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> transitions = [];

    internal AnimatorState(AnimatorControllerLayer layer, string name, AnimationClip? clip)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimatorControllerLayer Layer { get; }

    /// <summary>The clip played; an empty state counts as one second long and poses nothing.</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, such as "Walk Speed"; null for none.</summary>
    public string? SpeedParameter { get; set; }

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    /// <summary>Length in seconds at speed 1.</summary>
    internal float Length => Clip?.Duration ?? 1f;

    internal int SpeedParameterIndex { get; set; } = -1;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != Layer)
        {
            throw new ArgumentException("A transition stays within its layer.", nameof(destination));
        }

        var transition = new AnimatorStateTransition(Layer.Controller, destination);
        transitions.Add(transition);
        Layer.Controller.Changed();
        return transition;
    }
}
