using System.Numerics;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// Where one camera's shadow map looks from: the directional light's box (OpenGL space) around
/// the shadow casters within the part of the camera's view closer than the shadow distance,
/// snapped to whole texels so shadow edges do not crawl when the camera moves.
/// </summary>
internal struct ShadowFit
{
    /// <summary>Depth kept free before the nearest caster, so it is never clipped.</summary>
    private const float CasterMargin = 0.5f;

    public Matrix4x4 LightView;
    public Matrix4x4 LightViewProjection;

    /// <summary>Width of one shadow texel in world units.</summary>
    public float TexelWorldSize;

    /// <summary>The box across the light, in light-view x and y.</summary>
    public Vector2 Min;
    public Vector2 Max;

    /// <summary>Whether a caster's world sphere can throw a shadow into the box.</summary>
    public readonly bool Reaches(Vector4 sphere)
    {
        var p = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), LightView);
        return p.X + sphere.W >= Min.X && p.X - sphere.W <= Max.X && p.Y + sphere.W >= Min.Y && p.Y - sphere.W <= Max.Y;
    }

    /// <summary>
    /// Fits the light's box to the part of the camera's view closer than
    /// <paramref name="distance"/>, narrowed to the shadow casters: across the light, a point can
    /// only be shadowed inside the casters' footprint, so the box need not reach further, and the
    /// texels go where shadows can fall. Returns false when nothing can throw a shadow into view.
    /// </summary>
    /// <param name="casters">World bounding spheres (centre, radius) of the shadow casters.</param>
    public static bool Fit(in Matrix4x4 cameraWorld, float fovDegrees, float aspect, float near, float distance, Vector3 lightDirection, ReadOnlySpan<Vector4> casters, int size, out ShadowFit fit)
    {
        fit = default;
        float far = MathF.Max(near + 0.1f, distance);
        float tanY = MathF.Tan(fovDegrees * MathF.PI / 360f);
        float tanX = tanY * aspect;

        // Bounding sphere of the view slice: its centre lies on the view axis; the radius depends
        // only on the frustum's shape, so it stays constant while the camera moves.
        float farHalfDiagonalSq = far * far * (tanX * tanX + tanY * tanY);
        float nearHalfDiagonalSq = near * near * (tanX * tanX + tanY * tanY);
        float z = Math.Clamp((far * far + farHalfDiagonalSq - near * near - nearHalfDiagonalSq) / (2f * (far - near)), near, far);
        float radius = MathF.Sqrt(MathF.Max((far - z) * (far - z) + farHalfDiagonalSq, (z - near) * (z - near) + nearHalfDiagonalSq));
        var center = Vector3.Transform(new Vector3(0f, 0f, -z), cameraWorld);

        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(center, lightView);

        // View space looks down -z: larger z is nearer the light.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float nearestToLight = float.MinValue;
        for (int i = 0; i < casters.Length; i++)
        {
            var sphere = casters[i];
            var p = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), lightView);
            min = Vector2.Min(min, new Vector2(p.X - sphere.W, p.Y - sphere.W));
            max = Vector2.Max(max, new Vector2(p.X + sphere.W, p.Y + sphere.W));
            nearestToLight = MathF.Max(nearestToLight, p.Z + sphere.W);
        }

        min = Vector2.Max(min, new Vector2(c.X - radius, c.Y - radius));
        max = Vector2.Min(max, new Vector2(c.X + radius, c.Y + radius));
        if (casters.Length == 0 || min.X >= max.X || min.Y >= max.Y || size <= 0)
        {
            return false;
        }

        // A square in whole steps, centred on whole texels, so the texel grid stays put while
        // nothing moves and edges do not crawl when only the camera does.
        float side = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) * 4f) / 4f;
        float texel = side / size;
        float half = side * 0.5f;
        float x = MathF.Round((min.X + max.X) * 0.5f / texel) * texel;
        float y = MathF.Round((min.Y + max.Y) * 0.5f / texel) * texel;
        float nearPlane = -nearestToLight - CasterMargin;
        float farPlane = MathF.Max(-c.Z + radius, nearPlane + 0.1f);
        fit.LightView = lightView;
        fit.LightViewProjection = lightView * GlMatrices.Orthographic(x - half, x + half, y - half, y + half, nearPlane, farPlane);
        fit.TexelWorldSize = texel;
        fit.Min = new Vector2(x - half, y - half);
        fit.Max = new Vector2(x + half, y + half);
        return true;
    }
}
