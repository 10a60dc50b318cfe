/*
 * Pins down the mapping from the engine's space, where the camera looks along +z, to OpenGL's,
 * where it looks along -z. Points, matrices, rotations, the view matrix, triangle winding and
 * window pixels are each checked against the others or against hand-computed values. The
 * conversions only work as a set: a mirrored axis reverses the handedness, so the rotation, view
 * and winding must all change with it.
 */
using System.Numerics;
using BeadBench.Desktop.Rendering;

namespace BeadBench.Desktop.Tests;

public sealed class CoordinateConversionTests
{
    /// <summary>
    /// Turns about all three axes, so a wrong sign on any quaternion component shows up, which a
    /// single-axis turn could hide.
    /// </summary>
    private static readonly Quaternion SomeRotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f));

    [Fact]
    public void PointsMirrorTheForwardAxisOnly()
    {
        Assert.Equal(new Vector3(1, 2, -3), CoordinateConversion.ToGl(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(0, 0, 1), CoordinateConversion.ToGl(new Vector3(0, 0, -1)));
    }

    [Fact]
    public void ConvertedTransformsMoveConvertedPointsAlike()
    {
        // System.Numerics multiplies row vectors, so the leftmost factor applies first: scale,
        // then rotate, then move.
        var engine = Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromQuaternion(SomeRotation) * Matrix4x4.CreateTranslation(3, -1, 4);
        var gl = CoordinateConversion.ToGl(engine);
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(-2, 5, 0.25f), new Vector3(0, 0, 7) })
        {
            // Converting after the move must equal moving after the conversion. For the zero point
            // the engine gives (3, -1, 4), so both sides must come to (3, -1, -4).
            AssertClose(CoordinateConversion.ToGl(Vector3.Transform(p, engine)), Vector3.Transform(CoordinateConversion.ToGl(p), gl));
        }
    }

    [Fact]
    public void ConvertedRotationMatchesConvertedMatrix()
    {
        var fromQuaternion = Matrix4x4.CreateFromQuaternion(CoordinateConversion.ToGl(SomeRotation));
        var fromMatrix = CoordinateConversion.ToGl(Matrix4x4.CreateFromQuaternion(SomeRotation));
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                Assert.Equal(fromMatrix[i, j], fromQuaternion[i, j], 5);
            }
        }
    }

    [Fact]
    public void WhatTheEngineCameraFacesLiesDownOpenGlsMinusZ()
    {
        var position = new Vector3(2, 3, -5);
        var view = CoordinateConversion.ViewMatrix(position, SomeRotation);
        var ahead = position + Vector3.Transform(Vector3.UnitZ, SomeRotation) * 4f;
        var right = position + Vector3.Transform(Vector3.UnitX, SomeRotation);
        var up = position + Vector3.Transform(Vector3.UnitY, SomeRotation);

        // Four units ahead of the engine camera must land at z = -4 in view space, whatever the
        // camera's position and rotation.
        AssertClose(new Vector3(0, 0, -4), Vector3.Transform(CoordinateConversion.ToGl(ahead), view));
        // The engine's right and up stay right and up on screen after the mirror.
        AssertClose(new Vector3(1, 0, 0), Vector3.Transform(CoordinateConversion.ToGl(right), view));
        AssertClose(new Vector3(0, 1, 0), Vector3.Transform(CoordinateConversion.ToGl(up), view));
    }

    [Fact]
    public void EngineClockwiseFrontFacesArriveCounterClockwise()
    {
        // A quad facing the engine camera (normal towards -z), wound clockwise as seen from the camera.
        var a = new Vector3(-1, -1, 0);
        var b = new Vector3(-1, 1, 0);
        var c = new Vector3(1, 1, 0);
        var view = CoordinateConversion.ViewMatrix(new Vector3(0, 0, -5), Quaternion.Identity);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 1f, 0.1f, 100f);
        Vector2 Screen(Vector3 p)
        {
            // Dividing by W below gives the perspective position on screen; W is 5 for this quad,
            // its distance from the camera.
            var clip = Vector4.Transform(new Vector4(CoordinateConversion.ToGl(p), 1f), view * projection);
            return new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }

        // Twice the signed area of the triangle. Without the screen scale it is 0 * 2 - 2 * 2 =
        // -4, and negative means clockwise with y pointing up.
        Assert.True((Screen(b).X - Screen(a).X) * (Screen(c).Y - Screen(a).Y) - (Screen(b).Y - Screen(a).Y) * (Screen(c).X - Screen(a).X) < 0f,
            "the same picture: clockwise on screen before the conversion");
        Vector3[] corners = [a, b, c];
        var (ia, ib, ic) = CoordinateConversion.ToGlWinding(0, 1, 2);
        var (sa, sb, sc) = (Screen(corners[ia]), Screen(corners[ib]), Screen(corners[ic]));
        float signedArea = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
        Assert.True(signedArea > 0f, "OpenGL treats counter-clockwise (positive area) triangles as front faces.");
    }

    /// <summary>
    /// The y axis flips about the window height while x stays: 960 - 950 = 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 950f, 960, 10f, 10f)]
    [InlineData(0f, 0f, 960, 0f, 960f)]
    [InlineData(270f, 960f, 960, 270f, 0f)]
    public void WindowPixelsFlipToBottomLeftOrigin(float x, float y, int height, float expectedX, float expectedY)
    {
        Assert.Equal(new Vector2(expectedX, expectedY), CoordinateConversion.WindowToScreen(new Vector2(x, y), height));
    }

    /// <summary>
    /// Compares by distance, as rounding in the matrix products rules out exact equality. A NaN
    /// coordinate fails too, since the comparison is then false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
