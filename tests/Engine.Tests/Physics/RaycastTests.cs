/*
 * Checks Physics.Raycast: which collider it returns for a layer mask and distance, and how it
 * follows colliders that move, turn or disappear. The constructor lines up four boxes along +z on
 * different layers, so one ray can hit any of them depending on the mask. Tests then cast along
 * that line, or along other axes where those boxes are out of the way, and compare the hit's
 * collider, distance, point and normal. Moves and re-enabling are checked without a step in
 * between, while removals are checked after one.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class RaycastTests : IDisposable
{
    private readonly EngineHost host = new();

    public RaycastTests()
    {
        // Along +z from the origin: a layer-9 box at 5, a layer-8 box at 10, a layer-10 box at 18,
        // a default-layer box at 30 (front faces 0.5 nearer).
        PhysicsScene.Box("drag surface", new Vector3(0, 0, 5), Vector3.One, layer: 9);
        PhysicsScene.Box("bin", new Vector3(0, 0, 10), Vector3.One, layer: 8);
        PhysicsScene.Box("tray slot", new Vector3(0, 0, 18), Vector3.One, layer: 10);
        PhysicsScene.Box("wall", new Vector3(0, 0, 30), Vector3.One, layer: 0);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A mask has one bit per layer: 256 is 1 &lt;&lt; 8, 512 is 1 &lt;&lt; 9, 1024 is 1 &lt;&lt;
    /// 10, 1 is the default layer and -1 is every layer. Distances are to the front face, half a
    /// unit before the centre, so the box at 10 is hit at 9.5. A mask of 0 or a distance of 0 hits
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(256, 25f, "bin", 9.5f)]
    [InlineData(512, 25f, "drag surface", 4.5f)]
    [InlineData(1024, 20f, "tray slot", 17.5f)]
    [InlineData(1024, 17f, null, 0f)] // the slot's face is beyond the limit
    [InlineData(256 | 1024, 25f, "bin", 9.5f)]
    [InlineData(-1, 100f, "drag surface", 4.5f)]
    [InlineData(1, 100f, "wall", 29.5f)]
    [InlineData(1 << 3, 100f, null, 0f)] // a layer nobody is on
    [InlineData(0, 100f, null, 0f)]
    [InlineData(-1, 4f, null, 0f)]
    [InlineData(-1, 0f, null, 0f)]
    public void FindsTheFirstColliderOnTheMaskedLayersWithinTheDistance(int mask, float maxDistance, string? expected, float distance)
    {
        // Written as Engine.Physics because inside this namespace the bare name Physics means the
        // namespace, not the class.
        bool hit = Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), maxDistance, mask, out var info);

        Assert.Equal(expected is not null, hit);
        if (expected is null)
        {
            // A miss must also leave the hit info without a collider, not just return false.
            Assert.Null(info.Collider);
            return;
        }

        Assert.Equal(expected, info.Collider!.Name);
        Assert.Same(info.Collider.Transform, info.Transform);
        Assert.Equal(distance, info.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), info.Point) < 1e-3f, $"point {info.Point}");
        // The normal points out of the face that was hit, back towards the ray's origin.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, info.Normal) < 1e-3f, $"normal {info.Normal}");
    }

    [Fact]
    public void RaysFollowDirectionAndRotatedOrMovedColliders()
    {
        var box = PhysicsScene.Box("turned", new Vector3(4, 0, 0), new Vector3(0.2f, 1f, 3f), layer: 8);
        var sideways = new Ray(Vector3.Zero, Vector3.UnitX);
        Assert.True(Engine.Physics.Raycast(sideways, 25f, 256, out var hit));
        // The box is 0.2 thick along x, so its face is at 4 - 0.1 = 3.9.
        Assert.Equal(3.9f, hit.Distance, 3);

        // Turned a quarter about y the long side faces the ray. Queries see moved static
        // colliders at once, without waiting for a physics step.
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Engine.Physics.Raycast(sideways, 25f, 256, out hit));
        // The side of length 3 now lies along x, so the face is at 4 - 1.5 = 2.5.
        Assert.Equal(2.5f, hit.Distance, 3);

        box.Transform.Position = new Vector3(0, 6, 0);
        Assert.False(Engine.Physics.Raycast(sideways, 25f, 256, out _));
        // The box now spans y from 5.5 to 6.5: the sideways ray passes below it, and an upward ray
        // meets it at 5.5.
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), 25f, 256, out hit));
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData("destroy collider")]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void ARemovedColliderIsNoLongerHit(string removal)
    {
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Engine.Physics.Raycast(ray, 25f, 256, out var before));
        var bin = before.Collider!;

        switch (removal)
        {
            case "destroy collider":
                EngineObject.Destroy(bin);
                break;
            case "disable collider":
                bin.Enabled = false;
                break;
            case "deactivate object":
                bin.GameObject.SetActive(false);
                break;
            // Handles "destroy object"; a new removal string without its own case would also end
            // up here.
            default:
                EngineObject.Destroy(bin.GameObject);
                break;
        }

        // Destroy only completes at the end of a frame, so the ray is cast after a step.
        host.Step();
        Assert.False(Engine.Physics.Raycast(ray, 25f, 256, out _));
        // Casting on all layers shows that the removal left the other colliders in place.
        Assert.True(Engine.Physics.Raycast(ray, 25f, -1, out var other));
        Assert.Equal("drag surface", other.Collider!.Name);

        // Only these two removals can be undone. Setting both flags covers either case, and the
        // collider must be found again without a step.
        if (removal is "disable collider" or "deactivate object")
        {
            bin.Enabled = true;
            bin.GameObject.SetActive(true);
            Assert.True(Engine.Physics.Raycast(ray, 25f, 256, out var again));
            Assert.Same(bin, again.Collider);
        }
    }

    [Fact]
    public void ColliderOnAChildOfARigidBodyIsHitWhereTheChildIs()
    {
        var root = new GameObject("bead");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var child = new GameObject("cap", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The layer is set on the child only, so the mask has to be tested against the collider's
        // own object and not the body's.
        child.Layer = 8;
        var capsule = child.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 2f;
        // Direction 0 lays the capsule along x. It is centred at (0, 3, 2) with half its height,
        // 1, on each side, so its tip is at x = -1 and a ray from x = -5 travels 4.
        capsule.Direction = 0;

        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(-5, 3, 2), Vector3.UnitX), 25f, 256, out var hit));
        Assert.Same(capsule, hit.Collider);
        // The body sits on the parent, so the hit must look up the hierarchy from the collider to
        // find it.
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(4f, hit.Distance, 3);
    }
}
