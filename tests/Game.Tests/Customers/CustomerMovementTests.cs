/*
 * Checks how a customer walks, turns and arrives by stepping a headless engine frame by frame and
 * comparing its state with values worked out in the test. Each test spawns a customer through the
 * shared fixture, steps the host once before giving orders, then sets a target and runs frames.
 * The host must exist before the fixture is built on it, and disposing it ends the test's world.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Tests.Customers;

public sealed class CustomerMovementTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly EngineHost host = new();
    private readonly CustomerFixture fixture;

    public CustomerMovementTests() => fixture = new CustomerFixture(host);

    public void Dispose() => host.Dispose();

    private static Vector3 Facing(CustomerControl c) => c.Transform.Forward;

    [Fact]
    public void AStandingCustomerFacesTheBench()
    {
        var customer = fixture.Spawn();
        // Turned a quarter away first, so the facing check passes only if the customer's own
        // update turns it back within one step.
        customer.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        host.Step();
        AssertDirection(new Vector3(0f, 0f, -1f), Facing(customer));
        Assert.InRange(customer.anim!.GetFloat(CustomerAnimations.IdleOffset), 0f, 1f);
    }

    [Fact]
    public void WalkingAcceleratesInStepsPerFrameUpToTheCapAndNeverOvershoots()
    {
        var customer = fixture.Spawn();
        host.Step();
        customer.SetPositionTarget(new Vector3(0f, 0f, 40f));

        // A parallel model of the walk: speed grows by a fixed amount per frame up to the cap, and
        // each frame's speed is added whole to the distance. The 180 frames must end before the
        // target 40 units away is reached, or the model and the customer would part.
        float expectedSpeed = 0f;
        float travelled = 0f;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            host.Step();
            expectedSpeed = Math.Min(expectedSpeed + (Dt * CustomerControl.accelerationPerSecond), CustomerControl.maxMovementSpeed);
            travelled += expectedSpeed;
            Assert.Equal(expectedSpeed, customer.movementSpeed, 1e-4f);
        }

        // The step is per frame, not scaled by frame time.
        Assert.Equal(travelled, customer.Transform.Position.Z, 0.01f);
        Assert.True(customer.anim!.GetBool(CustomerAnimations.Walking));
        Assert.Equal(customer.movementSpeed * 10f, customer.anim.GetFloat(CustomerAnimations.WalkSpeed), 1e-4f);
        Assert.Equal("Walk", customer.anim.GetCurrentAnimatorStateInfo(0).Name);
        AssertDirection(Vector3.UnitZ, Facing(customer), 0.05f);

        // Arrival: lands on the target, stops and turns back to the bench.
        Assert.True(host.RunUntil(() => customer.positionTarget is null, 1200));
        Assert.Equal(40f, customer.Transform.Position.Z, 0.051f);
        Assert.Equal(0f, customer.movementSpeed);
        host.RunFrames(240);
        Assert.False(customer.anim.GetBool(CustomerAnimations.Walking));
        Assert.Equal("Idle", customer.anim.GetCurrentAnimatorStateInfo(0).Name);
        AssertDirection(new Vector3(0f, 0f, -1f), Facing(customer), 0.02f);
    }

    [Fact]
    public void ANewTargetWhileWalkingKeepsTheSpeedAndTurnsTowardIt()
    {
        var customer = fixture.Spawn();
        host.Step();
        customer.SetPositionTarget(new Vector3(10f, 0f, 0f));
        host.RunFrames(20);
        float speed = customer.movementSpeed;
        // Proves the customer is still accelerating after 20 frames. Nearer the cap, the exact
        // one-step gain asserted below could be clipped.
        Assert.InRange(speed, 0.2f * CustomerControl.maxMovementSpeed, 0.9f * CustomerControl.maxMovementSpeed);

        var start = customer.Transform.Position;
        // Measured from the current position and at right angles to the first heading, so the turn
        // shows as a growing dot product with the Z axis.
        customer.SetPositionTarget(start + new Vector3(0f, 0f, 10f));
        host.Step();
        Assert.Equal(speed + (Dt * CustomerControl.accelerationPerSecond), customer.movementSpeed, 1e-4f);
        float headingBefore = Vector3.Dot(Facing(customer), Vector3.UnitZ);
        host.RunFrames(90);
        Assert.True(Vector3.Dot(Facing(customer), Vector3.UnitZ) > headingBefore + 0.3f);
        Assert.True(customer.Transform.Position.Z > start.Z + 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ArrivingEitherStopsOrLeavesForGood(bool gone)
    {
        var customer = fixture.Spawn();
        int raised = 0;
        CustomerControl? argument = null;
        // Counts the calls as well as keeping the argument, so a departure that raised the event
        // twice would fail.
        customer.OnCharacterDestroyed += c =>
        {
            raised++;
            argument = c;
        };
        host.Step();
        // Set before the target is given, so the flag is already in place when the short one-unit
        // walk ends.
        customer.isGone = gone;
        customer.SetPositionTarget(new Vector3(-1f, 0f, 0f));

        host.RunFrames(120);

        Assert.Equal(gone ? 1 : 0, raised);
        Assert.Equal(gone, customer.IsDestroyed);
        if (gone)
        {
            Assert.Same(customer, argument);
        }
        else
        {
            Assert.Null(customer.positionTarget);
            Assert.Equal(-1f, customer.Transform.Position.X, 0.051f);
        }
    }

    private static void AssertDirection(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
