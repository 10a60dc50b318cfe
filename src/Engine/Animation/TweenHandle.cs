namespace BeadBench.Engine;

/// <summary>
/// A started tween, configured fluently in the frame it is started:
/// <c>Tween.Scale(icon, Vector3.One, 0.3f).SetEase(Ease.OutBack).OnComplete(done)</c>.
/// A handle to a tween that has ended does nothing, even after the pooled tween is reused.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenState? state;
    private readonly int id;
    private readonly TweenSystem? system;

    internal TweenHandle(TweenSystem system, TweenState state)
    {
        this.system = system;
        this.state = state;
        id = state.Id;
    }

    /// <summary>Running or waiting for its delay.</summary>
    public bool IsActive => state is not null && state.Id == id && state.Alive;

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive)
        {
            state!.Ease = ease;
        }

        return this;
    }

    /// <summary>Seconds to wait before starting; start values are read when the wait ends.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (IsActive && float.IsFinite(seconds))
        {
            state!.Delay = Math.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Run on real time, so the tween goes on while the game's time scale is 0.</summary>
    public TweenHandle SetUnscaledTime(bool unscaled = true)
    {
        if (IsActive)
        {
            state!.Unscaled = unscaled;
        }

        return this;
    }

    /// <summary>Punch and shake: how many swings; ignored by other tweens.</summary>
    public TweenHandle SetVibrato(int swings, float elasticity = 1f)
    {
        if (IsActive)
        {
            state!.Vibrato = Math.Max(1, swings);
            state.Elasticity = MathUtil.Clamp01(elasticity);
        }

        return this;
    }

    /// <summary>Called once when the tween reaches its end (or is killed with completion); not when it is killed otherwise.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (IsActive)
        {
            state!.Completed = callback;
        }

        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end value and raises its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
        {
            system!.Kill(state!, complete);
        }
    }
}
