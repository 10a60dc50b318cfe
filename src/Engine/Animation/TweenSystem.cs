/*
 * Steps pooled tween states against the frame clock and holds them in one shared list. Rent
 * appends a live state, PostLateUpdate advances it, and ending a tween only clears its Alive flag.
 * Compact, run last in the update, takes dead states out and returns them to the pool, so readers
 * of the list must check Alive first. Only Compact and Shutdown shorten the list, which keeps
 * indices valid when a completion starts or ends other tweens mid-loop.
 */
namespace BeadBench.Engine;

/// <summary>
/// Runs tweens once per frame after late updates (before animators, so an animated property wins).
/// Tween objects are pooled; starting one in steady state allocates nothing.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<TweenState> active = new(64);
    private readonly Stack<TweenState> pool = new(64);

    public int Order => -200;

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            // The list's own count would be too high, since ended tweens stay in it until the next
            // Compact.
            int n = 0;
            for (int i = 0; i < active.Count; i++)
            {
                if (active[i].Alive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal TweenState Rent(TweenKind kind, float duration)
    {
        var state = pool.Count > 0 ? pool.Pop() : new TweenState();
        state.Reset();
        state.Kind = kind;
        // NaN, infinite and negative durations become 0, which finishes on the first step after
        // any delay.
        state.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        state.Alive = true;
        active.Add(state);
        return state;
    }

    public void PostLateUpdate()
    {
        float scaled = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        // Fixed up front: a tween started by a completion during this pass lands past this count
        // and takes its first step next frame.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (!s.Alive)
            {
                continue;
            }

            if (s.Transform is { } t && !t.IsAlive)
            {
                // The object went away: the tween ends quietly, without its completion.
                s.Alive = false;
                continue;
            }

            float dt = s.Unscaled ? unscaled : scaled;
            if (s.Delay > 0f)
            {
                s.Delay -= dt;
                if (s.Delay > 0f)
                {
                    continue;
                }

                // Carries the time left over from the delay into the tween: delay 0.25 with a step
                // of 0.75 leaves -0.5, so 0.5 is played.
                dt = -s.Delay;
                s.Delay = 0f;
            }

            if (!s.Started)
            {
                s.Capture();
            }

            s.Elapsed += dt;
            // The zero test also avoids 0 / 0, whose NaN would never reach 1 and would leave the
            // tween running forever.
            float progress = s.Duration <= 0f ? 1f : Math.Min(1f, s.Elapsed / s.Duration);
            try
            {
                s.Apply(progress);
            }
            catch (Exception e)
            {
                // Ended without its completion; left alive, it would be applied again next frame.
                s.Alive = false;
                World.Report(e, s.Transform);
                continue;
            }

            if (progress >= 1f)
            {
                Finish(s);
            }
        }

        Compact();
    }

    /// <summary>Ends a tween; with <paramref name="complete"/> it jumps to its end value and raises its completion.</summary>
    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Alive)
        {
            return;
        }

        if (!complete)
        {
            s.Alive = false;
            return;
        }

        // Even a requested completion is skipped once the transform is gone.
        if (s.Transform is { IsAlive: false })
        {
            s.Alive = false;
            return;
        }

        if (!s.Started)
        {
            s.Capture();
        }

        s.Apply(1f);
        Finish(s);
    }

    /// <summary>Ends every tween on <paramref name="target"/>: the transform or value target it was started for, or a scene object's transform.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        int killed = 0;
        // Tweens that a completion starts on the same target lie past this count and survive.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (s.Alive && Matches(s, target))
            {
                Kill(s, complete);
                killed++;
            }
        }

        return killed;
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i].Alive && Matches(active[i], target))
            {
                return true;
            }
        }

        return false;
    }

    void IEngineSystem.Shutdown()
    {
        active.Clear();
        pool.Clear();
    }

    private static bool Matches(TweenState s, object target)
        => ReferenceEquals(s.Target, target) || (s.Transform is { } t && (ReferenceEquals(t, target) || ReferenceEquals(t.GameObject, target)));

    private static void Finish(TweenState s)
    {
        s.Alive = false;
        var completed = s.Completed;
        // Detached before the call, so it cannot be raised twice.
        s.Completed = null;
        if (completed is null)
        {
            return;
        }

        try
        {
            completed();
        }
        catch (Exception e)
        {
            World.Report(e, s.Transform);
        }
    }

    /// <summary>
    /// Keeps the order of live tweens: live A, dead B, live C becomes A, C with write at 2, and the
    /// tail is cut.
    /// </summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < active.Count; read++)
        {
            var s = active[read];
            if (s.Alive)
            {
                active[write++] = s;
            }
            else
            {
                s.Reset();
                pool.Push(s);
            }
        }

        active.RemoveRange(write, active.Count - write);
    }
}
