using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Small tweens for UI and props: move, scale and rotate transforms, drive a value through a setter,
/// punch and shake. Each returns a <see cref="TweenHandle"/> for easing, delay, real-time and
/// completion. Start values are read when the tween starts; the end value is set exactly at the end.
/// A tween on a destroyed transform ends quietly. Default easing: <see cref="Ease.OutQuad"/>.
/// </summary>
public static class Tween
{
    private static TweenSystem System => World.Current.GetSystem<TweenSystem>();

    public static TweenHandle Move(Transform transform, Vector3 worldPosition, float duration)
        => Start(TweenKind.Move, transform, duration, worldPosition);

    public static TweenHandle MoveLocal(Transform transform, Vector3 localPosition, float duration)
        => Start(TweenKind.MoveLocal, transform, duration, localPosition);

    public static TweenHandle Scale(Transform transform, Vector3 localScale, float duration)
        => Start(TweenKind.Scale, transform, duration, localScale);

    public static TweenHandle Rotate(Transform transform, Quaternion worldRotation, float duration)
    {
        var s = Rent(TweenKind.Rotate, transform, duration, Vector3.Zero, Ease.OutQuad);
        s.ToRotation = worldRotation;
        return Handle(s);
    }

    public static TweenHandle RotateLocal(Transform transform, Quaternion localRotation, float duration)
    {
        var s = Rent(TweenKind.RotateLocal, transform, duration, Vector3.Zero, Ease.OutQuad);
        s.ToRotation = localRotation;
        return Handle(s);
    }

    /// <summary>Turns by Euler angles in degrees relative to the local rotation at the start; 360 is a full spin.</summary>
    public static TweenHandle RotateBy(Transform transform, Vector3 eulerDegrees, float duration)
        => Start(TweenKind.RotateBy, transform, duration, eulerDegrees);

    /// <summary>Drives a float from <paramref name="from"/> to <paramref name="to"/> through <paramref name="setter"/> (a fade, a counter).</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var s = System.Rent(TweenKind.Value, duration);
        s.Setter = setter;
        s.Target = target;
        s.FromValue = from;
        s.ToValue = to;
        s.Started = true;
        return Handle(s);
    }

    /// <summary>Kicks the local position by <paramref name="punch"/> and springs back to where it started.</summary>
    public static TweenHandle PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Start(TweenKind.PunchPosition, transform, duration, punch, Ease.Linear).SetVibrato(vibrato, elasticity);

    /// <summary>Pulses the local scale by <paramref name="punch"/> and springs back to where it started.</summary>
    public static TweenHandle PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Start(TweenKind.PunchScale, transform, duration, punch, Ease.Linear).SetVibrato(vibrato, elasticity);

    /// <summary>Shakes the local position up to <paramref name="strength"/> units, fading out, and returns to the start.</summary>
    public static TweenHandle ShakePosition(Transform transform, float strength, float duration, int vibrato = 10)
        => Start(TweenKind.ShakePosition, transform, duration, new Vector3(strength, 0f, 0f), Ease.Linear).SetVibrato(vibrato);

    /// <summary>Ends the tweens of a transform, of a scene object's transform, or of a value tween's target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
        => target is null ? 0 : System.KillTweensOf(target, complete);

    public static bool IsTweening(object target) => target is not null && System.IsTweening(target);

    private static TweenHandle Start(TweenKind kind, Transform transform, float duration, Vector3 to, Ease ease = Ease.OutQuad)
        => Handle(Rent(kind, transform, duration, to, ease));

    private static TweenState Rent(TweenKind kind, Transform transform, float duration, Vector3 to, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var s = System.Rent(kind, duration);
        s.Transform = transform;
        s.To = to;
        s.Ease = ease;
        return s;
    }

    private static TweenHandle Handle(TweenState s) => new(System, s);
}
