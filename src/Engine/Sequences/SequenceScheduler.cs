namespace BeadBench.Engine;

/// <summary>Holds the running sequences and resumes them at their places in the frame.</summary>
internal sealed class SequenceScheduler
{
    private readonly List<Sequence> running = new(128);
    private readonly Predicate<Sequence> isFinished = static s => !s.IsRunning;

    public int RunningCount => running.Count;

    public void Start(Sequence sequence)
    {
        sequence.Owner.runningSequences++;
        sequence.Step();
        if (sequence.IsRunning)
        {
            running.Add(sequence);
        }
    }

    /// <summary>After the frame's updates: everything waiting for a frame, a time or a condition.</summary>
    public void ResumeFrame()
    {
        // Sequences started while resuming wait for the next frame.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsRunning && s.Kind != Sequence.WaitKind.EndOfFrame && !s.Owner.IsPendingDestroy && s.IsReady())
            {
                s.Step();
            }
        }
    }

    public void ResumeEndOfFrame()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsRunning && s.Kind == Sequence.WaitKind.EndOfFrame && !s.Owner.IsPendingDestroy)
            {
                s.Step();
            }
        }
    }

    public void StopAllOf(Behaviour owner)
    {
        for (int i = 0; i < running.Count && owner.runningSequences > 0; i++)
        {
            if (running[i].Owner == owner)
            {
                running[i].Stop();
            }
        }
    }

    public void Compact() => running.RemoveAll(isFinished);
}
