/*
 * Checks rigid-body physics by building small scenes of beads, boxes and trays, stepping an
 * EngineHost, then reading transforms, sleep flags and raycasts. The scene helpers and
 * Engine.Physics are not handed the host, so the tests work through static engine state; the
 * shared xUnit collection keeps them from running in parallel with other tests in it. xUnit builds
 * a new instance per test case, so each case gets its own host and disposes it at the end.
 * Positions are compared within a tolerance where contacts settle, and exactly where a body must
 * not move.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class SimulationTests : IDisposable
{
    private const float Radius = 0.05f;
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Rigidbody[] DropSpheres(Vector3 above, int count, Transform? parent = null)
    {
        // Neighbours in the column are 0.12 apart in height, more than the 0.10 diameter, so no
        // two spheres overlap at the start. The scatter stays within 0.06 on either axis: i = 0
        // gives (-0.06, 0, -0.06) and i = 1 gives (0, 0.12, 0.03).
        var spheres = new Rigidbody[count];
        for (int i = 0; i < count; i++)
        {
            // A loose column with a little sideways scatter, so the spheres tumble into a pile.
            var offset = new Vector3(((i * 7) % 5 - 2) * 0.03f, i * 0.12f, ((i * 3) % 5 - 2) * 0.03f);
            spheres[i] = PhysicsScene.Sphere($"bead {i}", above + offset, Radius, parent);
        }

        return spheres;
    }

    [Fact]
    public void TenSpheresDroppedIntoABoxComeToRestInsideItAndFallAsleep()
    {
        var origin = new Vector3(1, 0.5f, -2);
        PhysicsScene.Tray("bin", origin, inner: 0.4f, wallHeight: 0.3f);
        var spheres = DropSpheres(origin + new Vector3(0, 0.4f, 0), 10);

        Assert.True(host.RunUntil(() => spheres.All(s => s.IsSleeping), maxFrames: 60 * 15), "the pile never fell asleep");

        foreach (var s in spheres)
        {
            var p = s.Transform.Position - origin;
            // Half the inner width is 0.2, so a sphere just touching a wall has its centre at
            // 0.15. Using 0.7 of the radius moves the limit to 0.165, which allows 0.015 of
            // sinking into the wall.
            Assert.InRange(p.X, -0.2f + Radius * 0.7f, 0.2f - Radius * 0.7f);
            Assert.InRange(p.Z, -0.2f + Radius * 0.7f, 0.2f - Radius * 0.7f);
            // The solver lets resting contacts sink in by up to about a centimetre.
            Assert.InRange(p.Y, Radius * 0.7f, 0.3f);
            Assert.True(s.Velocity.Length() < 0.35f, $"{s.Name} still moves at {s.Velocity}");
        }

        // Asleep means nothing moves any more.
        var before = spheres.Select(s => s.Transform.Position).ToArray();
        host.RunSeconds(1f);
        for (int i = 0; i < spheres.Length; i++)
        {
            // Compared without a tolerance: even a tiny drift during the extra second fails the
            // test.
            Assert.Equal(before[i], spheres[i].Transform.Position);
        }
    }

    [Theory]
    [InlineData(false)] // pushed by the walls at walking pace
    [InlineData(true)] // a child of the tray, eased in quickly as the bins slide in
    public void AKinematicTrayMovedByItsTransformPushesAndCarriesWhatLiesInIt(bool beadIsChild)
    {
        var tray = PhysicsScene.Tray("tray", Vector3.Zero, inner: 0.3f, wallHeight: 0.2f);
        // Kinematic means the tray follows its transform rather than gravity or contacts, so the
        // loop below can steer it.
        tray.AddComponent<Rigidbody>().IsKinematic = true;
        var bead = PhysicsScene.Sphere("bead", new Vector3(0.05f, 0.1f, 0), Radius, beadIsChild ? tray.Transform : null);
        Assert.True(host.RunUntil(() => bead.IsSleeping, maxFrames: 600));

        var target = new Vector3(2, 0, -1);
        for (int frame = 0; frame < 180; frame++)
        {
            var p = tray.Transform.Position;
            // The child case covers 8/60 of the remaining way per frame, about 0.3 units in the
            // first one. The other case moves a constant 0.025 per frame and needs 90 frames for
            // the 2.24 units; Min makes the last step land on the target, and Max prevents a
            // division by zero once the tray is there.
            tray.Transform.Position = beadIsChild
                ? Vector3.Lerp(p, target, Math.Clamp(8f / 60f, 0f, 1f))
                : p + (target - p) * MathF.Min(1f, 1.5f / 60f / MathF.Max((target - p).Length(), 1e-6f));
            host.Step();
        }

        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(target, tray.Transform.Position) < 1e-3f);
        var local = bead.Transform.Position - tray.Transform.Position;
        Assert.InRange(local.X, -0.15f, 0.15f);
        Assert.InRange(local.Z, -0.15f, 0.15f);
        Assert.InRange(local.Y, Radius * 0.7f, 0.2f);

        // The tray's floor is where the tray is: a ray down through it hits the floor's top.
        Assert.True(Engine.Physics.Raycast(new Ray(target + new Vector3(0.12f, 1, 0.12f), -Vector3.UnitY), 5f, out var hit));
        Assert.Equal("floor", hit.Collider!.Name);
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    [Fact]
    public void ADynamicBodyUnderAMovingParentFollowsItAndKeepsFalling()
    {
        // Centred at -0.5 with a height of 1, the desk has its top at y = 0, so a resting bead has
        // its centre at y = Radius.
        PhysicsScene.Box("desk", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var row = new GameObject("row");
        row.Transform.Position = new Vector3(0, 0, 0);
        var bead = PhysicsScene.Sphere("bead", new Vector3(0, 2, 0), Radius, row.Transform);

        host.RunSeconds(0.2f);
        float heightBefore = bead.Transform.Position.Y;
        Assert.InRange(heightBefore, 1.6f, 1.95f);

        // Moving the parent carries the falling child with it, in the world and in the simulation.
        row.Transform.Position = new Vector3(3, 0, 1);
        // Read before any step, so the new position must come from the transform hierarchy alone.
        Near(new Vector3(3, heightBefore, 1), bead.Transform.Position, 1e-4f);
        host.RunSeconds(0.1f);
        Assert.True(bead.Transform.Position.Y < heightBefore);
        // The local X and Z must still be zero after more steps: writing the simulated pose back
        // may neither undo the parent's move nor apply it twice.
        Near(new Vector3(0, bead.Transform.LocalPosition.Y, 0), bead.Transform.LocalPosition, 1e-3f);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(3, 5, 1), -Vector3.UnitY), 10f, out var hit));
        Assert.Same(bead.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(bead.Transform.Position.Y + Radius, hit.Point.Y, 3);

        host.RunUntil(() => bead.IsSleeping, maxFrames: 600);
        Near(new Vector3(3, Radius, 1), bead.Transform.Position, 0.015f);
        Near(new Vector3(0, Radius, 0), bead.Transform.LocalPosition, 0.015f);

        // A sleeping body moved with its parent lands where the parent put it.
        row.Transform.Position = new Vector3(-2, 0, 0);
        host.RunSeconds(0.5f);
        Near(new Vector3(-2, Radius, 0), bead.Transform.Position, 0.02f);
    }

    [Fact]
    public void DestroyingTheRigidBodyStopsTheMotionAndLeavesAStaticCollider()
    {
        var bead = PhysicsScene.Sphere("bead", new Vector3(0, 5, 0), Radius);
        // Layer 8 corresponds to the 256 (1 << 8) passed to the raycasts below.
        bead.GameObject.Layer = 8;
        host.RunSeconds(0.3f);
        Assert.True(bead.Velocity.Y < -1f);

        EngineObject.Destroy(bead);
        host.Step();
        // Taken after the step that carries out the destruction, so motion up to that point is not
        // mistaken for a failure.
        var frozen = bead.Transform.Position;
        host.RunSeconds(0.5f);
        Assert.Equal(frozen, bead.Transform.Position);

        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), 25f, 256, out var hit));
        Assert.Null(hit.Rigidbody);
        Assert.Equal(frozen.Y + Radius, hit.Point.Y, 3);

        // The game takes a bead out of the pile by destroying both components.
        EngineObject.Destroy(hit.Collider);
        host.Step();
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), 25f, 256, out _));
        Assert.Equal(0, Engine.Physics.Simulation.BodyCount);
    }

    [Fact]
    public void ACopyOfARestingBeadIsABodyOfItsOwn()
    {
        PhysicsScene.Box("desk", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var bead = PhysicsScene.Sphere("bead", new Vector3(0, 0.2f, 0), Radius);
        // Set before cloning, so that the copy can be seen to take over the value.
        bead.Mass = 0.2f;
        Assert.True(host.RunUntil(() => bead.IsSleeping, maxFrames: 600));
        var resting = bead.Transform.Position;

        var copy = EngineObject.Instantiate(bead.GameObject, new Vector3(1, 0.5f, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Assert.Equal(0.2f, copy.Mass);
        host.RunSeconds(0.1f);
        Assert.True(copy.Transform.Position.Y < 0.5f);
        // The copy is still falling one unit away; the sleeping original must not shift at all.
        Assert.Equal(resting, bead.Transform.Position);
        Assert.True(host.RunUntil(() => copy.IsSleeping, maxFrames: 600));
        Near(new Vector3(1, Radius, 0), copy.Transform.Position, 0.02f);
        // The desk counts as well, although it has no Rigidbody: desk, bead and copy make three.
        Assert.Equal(3, Engine.Physics.Simulation.BodyCount);
    }

    [Fact]
    public void ATimeScaleOfZeroFreezesTheSimulation()
    {
        var bead = PhysicsScene.Sphere("bead", new Vector3(0, 5, 0), Radius);
        host.RunSeconds(0.1f);
        Time.TimeScale = 0f;
        // Frames keep being stepped during the half second that follows, so an unchanged position
        // shows that the scale stops the simulation, not the host.
        var frozen = bead.Transform.Position;
        host.RunSeconds(0.5f);
        Assert.Equal(frozen, bead.Transform.Position);

        Time.TimeScale = 1f;
        host.RunSeconds(0.1f);
        Assert.True(bead.Transform.Position.Y < frozen.Y);
    }
}
