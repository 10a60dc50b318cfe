using System.Collections;

namespace BeadBench.Engine;

/// <summary>
/// A component with per-frame callbacks. Each frame, in order: pending <see cref="Start"/> calls
/// (once, before the first per-frame call, also for objects created during the frame),
/// <see cref="FixedUpdate"/> per 0.02 s of game time, <see cref="Update"/>, timed sequences,
/// <see cref="LateUpdate"/>, rendering, end-of-frame sequences, then end-of-frame destruction.
/// </summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal int runningSequences;

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. It runs to its first wait now, resumes on
    /// the main thread in the frame loop, and stops when this object is deactivated or destroyed.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(this, routine);
        if (!IsActiveAndEnabled && !(GameObject.activeInHierarchy && !GameObject.IsTemplate))
        {
            EngineConsole.Error($"Sequence could not be started because '{Name}' is inactive.", this);
            sequence.Stop();
            return sequence;
        }

        World.Current.Sequences.Start(sequence);
        return sequence;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null && sequence.Owner == this)
        {
            sequence.Stop();
        }
    }

    public void StopAllSequences() => World.Current.Sequences.StopAllOf(this);
}
