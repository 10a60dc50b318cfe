/*
 * Checks Transform's conversions between local and world space, its Euler angle convention,
 * reparenting and LookAt. Each test builds small hierarchies and compares the results with vectors
 * worked out by hand, using Near to absorb float rounding. The host is created before each test
 * and disposed after it, because GameObjects and the active scene depend on it.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Fixes the signs: yaw 90 turns forward (+Z) to +X, and pitch 90 tips it down to -Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerAnglesTurnForwardTheLeftHandedWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
        // Different angles can describe one rotation, so the angles read back are judged by where
        // they send +Z, not by their numbers. The var pattern only names the quaternion and always
        // matches.
        Near(MathUtil.Euler(x, y, z) is var q ? Vector3.Transform(Vector3.UnitZ, q) : default, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(t.EulerAngles)));
    }

    [Fact]
    public void ChildWorldPlacementFollowsParentAndPointTransformsRoundTrip()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local (0, 0, 1) is scaled to 2, turned by the 90 degree yaw onto +X, then moved by 10,
        // which gives 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // A direction takes only the rotation: the parent's scale of 2 does not lengthen it.
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));

        child.Position = new Vector3(10, 4, 0);
        // World offset (0, 4, 0) from the parent, divided by its scale of 2.
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        parent.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 4, 0), child.Position);
    }

    [Fact]
    public void SetParentKeepsWorldPlacementOrLocalValues()
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(0, 3, 0);
        a.EulerAngles = new Vector3(0, 45, 0);
        var kept = new GameObject("kept").Transform;
        kept.Position = new Vector3(1, 1, 1);
        var local = new GameObject("local").Transform;
        local.Position = new Vector3(1, 1, 1);

        kept.SetParent(a, worldPositionStays: true);
        local.SetParent(a, worldPositionStays: false);

        Near(new Vector3(1, 1, 1), kept.Position);
        // The parent is yawed by 45 degrees, so an unchanged world rotation means the local one
        // was recalculated.
        Assert.True(MathUtil.Angle(Quaternion.Identity, kept.Rotation) < 0.01f);
        Near(new Vector3(1, 1, 1), local.LocalPosition);
        Near(a.TransformPoint(new Vector3(1, 1, 1)), local.Position);

        kept.SetParent(null);
        Near(new Vector3(1, 1, 1), kept.Position);
        Assert.Contains(kept.GameObject, SceneManager.GetActiveScene()!.GetRootGameObjects());
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetAndParentingUnderOwnChildIsRefused()
    {
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(0, 1, -5);
        t.LookAt(new Vector3(3, 1, -2));
        Near(Vector3.Normalize(new Vector3(3, 0, 3)), t.Forward);
        Near(Vector3.UnitY, t.Up);

        var child = new GameObject("child", t).Transform;
        // This would close a loop in the hierarchy; the call leaves the parent null and logs an
        // error instead of throwing.
        t.SetParent(child);
        Assert.Null(t.Parent);
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "own child"));
    }
}
