using System.Numerics;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// OpenGL projection matrices (clip z from -w to w) in System.Numerics' row-vector layout, and
/// the upload helper that hands them to GLSL's column-vector convention.
/// </summary>
internal static class GlMatrices
{
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        return new Matrix4x4(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
    }

    /// <summary>
    /// Raylib reads a Matrix4x4's rows as its columns-vector matrix's rows, so a row-vector matrix
    /// is transposed once here and GLSL can write projection * view * model * position.
    /// </summary>
    public static void SetUniform(int location, in Matrix4x4 rowVectorMatrix)
    {
        if (location >= 0)
        {
            Raylib_cs.Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVectorMatrix));
        }
    }
}
