using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Placed beside a <see cref="VirtualCamera"/>, moves it on a horizontal circle around its
/// <see cref="VirtualCamera.Follow"/> target instead of the fixed follow offset. At a
/// <see cref="HorizontalAxisValue"/> of 0 the camera stands <see cref="Radius"/> behind the target
/// (towards −z) and <see cref="Height"/> above it; growing values turn it clockwise seen from above
/// (the way a positive turn about +y goes in this left-handed world).
/// </summary>
public sealed class OrbitalFollow : Component
{
    private float horizontalAxisValue;
    private float radius = 5f;
    private float height = 1f;

    /// <summary>Angle around the target in degrees. Not wrapped: 450 is one and a quarter turns.</summary>
    public float HorizontalAxisValue
    {
        get => horizontalAxisValue;
        set
        {
            if (float.IsFinite(value))
            {
                horizontalAxisValue = value;
            }
            else
            {
                EngineConsole.Error($"Orbit axis value must be a number; {value} ignored.", this);
            }
        }
    }

    /// <summary>Horizontal distance from the target.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (float.IsFinite(value) && value >= 0f)
            {
                radius = value;
            }
            else
            {
                EngineConsole.Error($"Orbit radius must be a number of at least 0; {value} ignored.", this);
            }
        }
    }

    /// <summary>Height above the target.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (float.IsFinite(value))
            {
                height = value;
            }
            else
            {
                EngineConsole.Error($"Orbit height must be a number; {value} ignored.", this);
            }
        }
    }

    /// <summary>The turn of the orbit at its current axis value, about world up.</summary>
    public Quaternion Heading => MathUtil.Euler(0f, horizontalAxisValue, 0f);

    /// <summary>Where the camera stands relative to the target.</summary>
    public Vector3 Offset => Vector3.Transform(new Vector3(0f, height, -radius), Heading);
}
