namespace BeadBench.Engine;

/// <summary>Per-animator playback state of one layer: the current state, a pending cross-fade target and their clocks.</summary>
internal sealed class AnimatorLayerRuntime
{
    public AnimatorState? Current;
    public double Time;
    public double PreviousTime;

    /// <summary>The current state was just entered: events exactly at its start time still fire.</summary>
    public bool FreshEntry;

    public AnimatorState? Next;
    public double NextTime;
    public double NextPreviousTime;
    public bool NextFreshEntry;
    public float TransitionElapsed;
    public float TransitionDuration;

    /// <summary>Changes whenever the state is replaced from outside the evaluation (Play, reset), so a running pass stops.</summary>
    public int Generation;

    public void Enter(AnimatorState? state, double normalizedTime)
    {
        Current = state;
        Time = PreviousTime = normalizedTime;
        FreshEntry = true;
        Next = null;
        TransitionElapsed = TransitionDuration = 0f;
        Generation++;
    }
}
