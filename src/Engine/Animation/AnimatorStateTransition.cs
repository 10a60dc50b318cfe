namespace BeadBench.Engine;

/// <summary>
/// A move from one state (or from any state) to <see cref="Destination"/> once every condition holds
/// and, with <see cref="HasExitTime"/>, the source has played to <see cref="ExitTime"/>. Triggers the
/// conditions test are cleared when the transition fires. Built fluently:
/// <c>idle.AddTransition(walk).WhenTrue("Walking").WithDuration(0.2f)</c>.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> conditions = [];
    private readonly AnimatorController owner;

    internal AnimatorStateTransition(AnimatorController owner, AnimatorState destination)
    {
        this.owner = owner;
        Destination = destination;
    }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; set; }

    /// <summary>
    /// Normalised source time at which the transition may fire. Below 1 on a looping state it may fire
    /// in each pass from that point to the pass's end; otherwise once the state's time has reached it.
    /// </summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds of cross-fade; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Only for any-state transitions: whether the destination may restart itself. Off by default.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Parameter indices of <see cref="Conditions"/>, resolved by the controller; -1 for unknown names.</summary>
    internal int[] ParameterIndices { get; set; } = [];

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        owner.Changed();
        return this;
    }

    public AnimatorStateTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorStateTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    /// <summary>Fires on a set trigger and clears it.</summary>
    public AnimatorStateTransition WhenTriggered(string trigger) => When(trigger, AnimatorConditionMode.If);

    public AnimatorStateTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    public AnimatorStateTransition WhenLess(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    public AnimatorStateTransition WithExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        return this;
    }
}
