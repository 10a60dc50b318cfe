using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// A directional light (like the sun): it shines along its transform's forward axis from
/// infinitely far away, so only its rotation matters. The renderer lights the scene with
/// <see cref="Main"/> and casts its shadows up to the pipeline's shadow distance.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> active = new(4);

    private float intensity = 1f;
    private float shadowStrength = 1f;

    /// <summary>Enabled lights on active scene objects, oldest first.</summary>
    public static IReadOnlyList<Light> Active => active;

    /// <summary>The light the scene is lit by: the first enabled one, or null when there is none.</summary>
    public static Light? Main => active.Count > 0 ? active[0] : null;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier of <see cref="Color"/>; 0 switches the light's contribution off.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = MathF.Max(0f, value);
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>How dark shadows are: 0 = no darkening, 1 = only ambient light in shadow.</summary>
    public float ShadowStrength
    {
        get => shadowStrength;
        set => shadowStrength = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The world direction the light travels in (its transform's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable()
    {
        if (!active.Contains(this))
        {
            active.Add(this);
        }
    }

    protected internal override void OnDisable() => active.Remove(this);

    protected internal override void OnDestroy() => active.Remove(this);
}
