/*
 * Runs an iterator in steps across frames, keeping nested iterators on a stack and turning each
 * yielded object into a wait kind. SequenceScheduler counts the sequence on its owner, calls Step
 * at once, then calls it again in its frame passes when IsReady allows, or by Kind alone for
 * end-of-frame waits. Finishing, an exception and an outside call all end in Stop, which leaves
 * removal from the scheduler's list to Compact.
 */
using System.Collections;

namespace BeadBench.Engine;

/// <summary>
/// A running timed sequence: an iterator that yields what it waits for. Yield null for the next
/// frame, a <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, an <see cref="IWaitCondition"/> (including another sequence or
/// a scene operation), or a nested iterator, which runs to its end before this one continues.
/// </summary>
public sealed class Sequence : IWaitCondition
{
    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Condition,
    }

    /// <summary>
    /// Innermost iterator last; only that one is advanced, and an empty stack means the sequence
    /// has ended.
    /// </summary>
    private readonly List<IEnumerator> stack = new(2);
    private double resumeAt;
    private IWaitCondition? condition;

    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Add(routine);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>True once finished or stopped.</summary>
    public bool IsComplete => !IsRunning;

    internal WaitKind Kind { get; private set; }

    internal int LastStepFrame { get; private set; } = -1;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        condition = null;
        stack.Clear();
        // The scheduler raises this count before the first Step; the early return above keeps a
        // second Stop from lowering it twice.
        if (Owner.runningSequences > 0)
        {
            Owner.runningSequences--;
        }
    }

    internal bool IsReady()
    {
        switch (Kind)
        {
            case WaitKind.NextFrame:
                return LastStepFrame != Time.FrameCount;
            case WaitKind.GameTime:
                // With the tolerance, a target of 2.0 counts as reached at 1.9999999995. There is
                // no frame check, so a wait of zero can end in the frame that yielded it.
                return Time.TimeSinceStart >= resumeAt - 1e-9;
            case WaitKind.RealTime:
                return Time.UnscaledTime >= resumeAt - 1e-9;
            case WaitKind.Condition:
                // Delays the check to a frame after the last step, so a condition that already
                // holds still costs one frame.
                if (LastStepFrame == Time.FrameCount)
                {
                    return false;
                }

                try
                {
                    return condition!.IsComplete;
                }
                catch (Exception e)
                {
                    World.Report(e, Owner);
                    Stop();
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>Runs the iterator to its next wait.</summary>
    internal void Step()
    {
        LastStepFrame = Time.FrameCount;
        condition = null;
        while (IsRunning)
        {
            var top = stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                World.Report(e, Owner);
                Stop();
                return;
            }

            // Stop has cleared the stack by now, so the removal below would use index -1 and
            // throw.
            if (!IsRunning)
            {
                // The iterator stopped its own sequence.
                return;
            }

            if (!moved)
            {
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count == 0)
                {
                    Stop();
                    return;
                }

                // The parent iterator resumes in the same frame its nested one ended.
                continue;
            }

            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    Kind = WaitKind.GameTime;
                    resumeAt = Time.TimeSinceStart + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    Kind = WaitKind.RealTime;
                    resumeAt = Time.UnscaledTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    return;
                // Tested before IWaitCondition, so an object that is both runs as a nested
                // iterator, starting within this same step.
                case IEnumerator nested:
                    stack.Add(nested);
                    continue;
                case IWaitCondition c:
                    if (ReferenceEquals(c, this))
                    {
                        EngineConsole.Error("A sequence cannot wait for itself.", Owner);
                        Stop();
                        return;
                    }

                    Kind = WaitKind.Condition;
                    condition = c;
                    return;
                default:
                    // An unrecognised object, such as a yielded number, waits one frame like null.
                    Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
