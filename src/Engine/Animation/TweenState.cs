using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// One running tween. Pooled by <see cref="TweenSystem"/>: <see cref="Id"/> changes every time the
/// object is reused so handles to a finished tween stop acting on it.
/// </summary>
internal sealed class TweenState
{
    public int Id;
    public bool Alive;
    public bool Started;
    public TweenKind Kind;
    public Transform? Transform;
    public object? Target;
    public Action<float>? Setter;
    public Action? Completed;
    public Ease Ease;
    public bool Unscaled;
    public float Duration;
    public float Delay;
    public float Elapsed;
    public Vector3 From;
    public Vector3 To;
    public Quaternion FromRotation;
    public Quaternion ToRotation;
    public float FromValue;
    public float ToValue;
    public int Vibrato;
    public float Elasticity;

    public void Reset()
    {
        Id++;
        Alive = Started = Unscaled = false;
        Transform = null;
        Target = null;
        Setter = null;
        Completed = null;
        Ease = Ease.OutQuad;
        Duration = Delay = Elapsed = 0f;
        From = To = Vector3.Zero;
        FromRotation = ToRotation = Quaternion.Identity;
        FromValue = ToValue = 0f;
        Vibrato = 10;
        Elasticity = 1f;
    }

    /// <summary>Reads the values the tween starts from, at the moment its delay has passed.</summary>
    public void Capture()
    {
        Started = true;
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Move:
                From = t!.Position;
                break;
            case TweenKind.MoveLocal:
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                From = t!.LocalPosition;
                break;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
                From = t!.LocalScale;
                break;
            case TweenKind.Rotate:
                FromRotation = t!.Rotation;
                break;
            case TweenKind.RotateLocal:
            case TweenKind.RotateBy:
                FromRotation = t!.LocalRotation;
                break;
        }
    }

    /// <summary>Applies progress <paramref name="t"/> in [0, 1]; at 1 the end value is set exactly.</summary>
    public void Apply(float t)
    {
        bool end = t >= 1f;
        float e = Easing.Evaluate(Ease, t);
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.Move:
                tr!.Position = end ? To : Vector3.Lerp(From, To, e);
                break;
            case TweenKind.MoveLocal:
                tr!.LocalPosition = end ? To : Vector3.Lerp(From, To, e);
                break;
            case TweenKind.Scale:
                tr!.LocalScale = end ? To : Vector3.Lerp(From, To, e);
                break;
            case TweenKind.Rotate:
                tr!.Rotation = end ? ToRotation : Quaternion.Slerp(FromRotation, ToRotation, e);
                break;
            case TweenKind.RotateLocal:
                tr!.LocalRotation = end ? ToRotation : Quaternion.Slerp(FromRotation, ToRotation, e);
                break;
            case TweenKind.RotateBy:
                // Composed from Euler angles so turns of more than 180 degrees (a full spin) keep their direction.
                tr!.LocalRotation = Quaternion.Normalize(FromRotation * MathUtil.Euler(To * (end ? 1f : e)));
                break;
            case TweenKind.Value:
                Setter!(end ? ToValue : FromValue + (ToValue - FromValue) * e);
                break;
            case TweenKind.PunchPosition:
                tr!.LocalPosition = end ? From : From + To * Punch(e);
                break;
            case TweenKind.PunchScale:
                tr!.LocalScale = end ? From : From + To * Punch(e);
                break;
            case TweenKind.ShakePosition:
                tr!.LocalPosition = end ? From : From + Shake(e);
                break;
        }
    }

    /// <summary>Swings towards the punch and back <see cref="Vibrato"/> times, dying out; swings back are scaled by elasticity.</summary>
    private float Punch(float t)
    {
        float swing = MathF.Sin(t * MathF.PI * Math.Max(1, Vibrato));
        if (swing < 0f)
        {
            swing *= Elasticity;
        }

        return swing * (1f - t);
    }

    /// <summary>Offsets in pseudo-random directions, changing <see cref="Vibrato"/> times and fading to nothing.</summary>
    private Vector3 Shake(float t)
    {
        float segments = t * Math.Max(1, Vibrato);
        int k = (int)segments;
        float blend = segments - k;
        var a = Direction(k);
        var b = Direction(k + 1);
        return Vector3.Lerp(a, b, blend) * (To.X * (1f - t));
    }

    private Vector3 Direction(int k)
    {
        // A hash of the tween's identity and segment: repeatable, and no random generator to allocate.
        uint h = unchecked((uint)(Id * 73856093) ^ (uint)(k * 19349663) ^ 0x9E3779B9u);
        float x = Unit(ref h), y = Unit(ref h), z = Unit(ref h);
        var v = new Vector3(x, y, z);
        return v.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(v);
    }

    private static float Unit(ref uint h)
    {
        h ^= h << 13;
        h ^= h >> 17;
        h ^= h << 5;
        return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
    }
}
