using System.Numerics;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed world (+x right, +y up, +z forward) becomes
/// OpenGL's right-handed one: the z axis is mirrored, world and camera alike, so the picture is
/// unchanged. Front faces are clockwise on screen in the engine and counter-clockwise in OpenGL, so
/// every triangle's order is reversed on the way (<see cref="ToGlWinding"/>). Window pixels
/// (origin top-left) become screen points (origin bottom-left) here too.
/// </summary>
public static class CoordinateConversion
{
    public static Vector3 ToGl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>The same rotation seen in the mirrored space (S·R·S with S = diag(1, 1, -1)).</summary>
    public static Quaternion ToGl(Quaternion engine) => new(-engine.X, -engine.Y, engine.Z, engine.W);

    /// <summary>S·M·S for a System.Numerics (row-vector) transform; S is its own inverse.</summary>
    public static Matrix4x4 ToGl(Matrix4x4 m)
    {
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>A view matrix for OpenGL (camera looks down -z) from the engine camera's pose.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 enginePosition, Quaternion engineRotation)
    {
        // The engine camera looks along its +z; mirrored, that is OpenGL's -z, which a view matrix expects.
        var world = Matrix4x4.CreateFromQuaternion(ToGl(engineRotation)) * Matrix4x4.CreateTranslation(ToGl(enginePosition));
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>An engine triangle (clockwise front) in OpenGL's counter-clockwise order.</summary>
    public static (int A, int B, int C) ToGlWinding(int a, int b, int c) => (a, c, b);

    /// <summary>Window pixel (origin top-left, y down) to screen point (origin bottom-left, y up).</summary>
    public static Vector2 WindowToScreen(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);
}
