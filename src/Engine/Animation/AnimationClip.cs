namespace BeadBench.Engine;

/// <summary>
/// A clip written as code: a duration, an optional sampler that poses the animated object for a
/// normalised time (0 at the start, 1 at the end; looping clips wrap), and events at given times.
/// The sampler runs once per evaluated frame; it should set transforms and properties without allocating.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Shortest clip accepted; shorter would make a looping clip fire its events thousands of times a frame.</summary>
    public const float MinDuration = 1e-3f;

    private readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float duration, bool looping = false, Action<GameObject, float>? sampler = null)
    {
        if (!(duration >= MinDuration) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"A clip lasts at least {MinDuration} s.");
        }

        Name = name ?? string.Empty;
        Duration = duration;
        Looping = looping;
        Sampler = sampler;
    }

    public string Name { get; set; }

    /// <summary>Length in seconds at speed 1.</summary>
    public float Duration { get; }

    public bool Looping { get; set; }

    /// <summary>Poses the object that owns the animator for a normalised time in [0, 1].</summary>
    public Action<GameObject, float>? Sampler { get; set; }

    /// <summary>Events in time order (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds an event at <paramref name="seconds"/> from the clip's start (clamped into the clip).</summary>
    public AnimationClip AddEvent(float seconds, string functionName, string? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        float time = float.IsNaN(seconds) ? 0f : Math.Clamp(seconds, 0f, Duration);
        int index = events.Count;
        while (index > 0 && events[index - 1].Time > time)
        {
            index--;
        }

        events.Insert(index, new AnimationEvent(time, functionName, argument));
        return this;
    }

    /// <summary>Adds an event at a normalised time (0 = start, 1 = end).</summary>
    public AnimationClip AddEventAtNormalizedTime(float normalizedTime, string functionName, string? argument = null)
        => AddEvent(MathUtil.Clamp01(normalizedTime) * Duration, functionName, argument);

    /// <summary>The normalised time of event <paramref name="index"/>.</summary>
    internal double NormalizedEventTime(int index) => events[index].Time >= Duration ? 1.0 : events[index].Time / (double)Duration;

    /// <summary>The clip time the sampler sees for a state time: wrapped when looping, held at the end otherwise.</summary>
    internal float ClipTime(double stateTime)
    {
        if (Looping)
        {
            double frac = stateTime - Math.Floor(stateTime);
            return (float)frac;
        }

        return (float)Math.Clamp(stateTime, 0.0, 1.0);
    }
}
