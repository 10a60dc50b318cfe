/*
 * Checks particle emission, ageing, stopping, gravity and replay by running systems at a fixed 60
 * frames per second. Make builds a system on an inactive object, applies the test's settings and
 * activates it; the tests then call Play, unless play-on-awake does it, and advance time through
 * the host. Expected counts follow from burst sizes, rates and lifetimes, so changing a duration
 * usually means working the numbers out again. ParticleSystem.Active is a static list that tests
 * also read to see when a system has finished.
 */
using System.Numerics;

namespace BeadBench.Engine.Tests;

public sealed class ParticleSystemTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A system configured before its object is activated, so play-on-awake sees the final settings.</summary>
    private static ParticleSystem Make(Action<ParticleSystem> configure, Transform? parent = null)
    {
        var go = new GameObject("Effect");
        go.SetActive(false);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        var ps = go.AddComponent<ParticleSystem>();
        // Set before configure runs, so a test gets only the emission it asks for and can still
        // override both values.
        ps.EmissionRate = 0f;
        ps.PlayOnAwake = false;
        configure(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// About 0.6 s in, the bursts at 0 and 0.5 have given 30 + 20 = 50. At about 1.2 s the one-shot
    /// system has also fired the burst at 1 s, making 55. The looping one has wrapped at 1 s, so
    /// the burst at 0 fires again and the one at the very end does not: 50 + 30 = 80.
    /// </summary>
    [Theory]
    [InlineData(false, 30, 50, 55)]
    [InlineData(true, 30, 50, 80)]
    public void BurstsFireAtTheirTimesOncePerCycle(bool looping, int atStart, int afterHalf, int afterCycle)
    {
        var ps = Make(p =>
        {
            p.Duration = 1f;
            p.Looping = looping;
            // Longer than the whole test, so no particle dies and the counts are pure emission.
            p.StartLifetime = 10f;
            p.Bursts = [new(0f, 30), new(0.5f, 20), new(1f, 5)];
        });
        ps.Play();

        host.Step(Frame);
        Assert.Equal(atStart, ps.ParticleCount);
        host.RunSeconds(0.6f, Frame);
        Assert.Equal(afterHalf, ps.ParticleCount);
        host.RunSeconds(0.6f, Frame);
        Assert.Equal(afterCycle, ps.ParticleCount);
        Assert.Equal(looping, ps.IsEmitting);
        // The one-shot system has stopped emitting but still counts as playing while its particles
        // live.
        Assert.True(ps.IsPlaying);
        Assert.Equal(ps.ParticleCount, ps.Particles.Length);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetimeAndAOneShotSystemThenEnds()
    {
        var ps = Make(p =>
        {
            p.Duration = 0.1f;
            p.StartLifetime = new MinMaxFloat(0.5f, 1f);
            p.Bursts = [new(0f, 40)];
            p.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
            p.StartSize = 0.2f;
        });
        ps.Play();
        host.Step(Frame);
        Assert.Contains(ps, ParticleSystem.Active);
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.StartLifetime, 0.5f, 1f));

        // Together with the first step this is about 0.47 s, just under the shortest lifetime of
        // 0.5 s, so all 40 are still alive.
        host.RunSeconds(0.45f, Frame);
        Assert.Equal(40, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Size < 0.2f && p.Size > 0f));

        // Brings the total to about 1.07 s, past the longest lifetime of 1 s.
        host.RunSeconds(0.6f, Frame);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.DoesNotContain(ps, ParticleSystem.Active);
    }

    [Fact]
    public void PlayAndStopReachChildSystemsUnlessAskedNotTo()
    {
        var parent = Make(p => { p.Looping = true; p.EmissionRate = 30f; p.StartLifetime = 0.5f; });
        var child = Make(p => { p.Looping = true; p.EmissionRate = 30f; p.StartLifetime = 0.5f; }, parent.Transform);
        // Nested two levels deep, so the calls on the parent must reach further than its direct
        // children.
        var grandchild = Make(p => { p.Looping = true; p.EmissionRate = 30f; p.StartLifetime = 0.5f; }, child.Transform);

        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        // The parent is already playing here, yet the call must still start the systems below it.
        parent.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);

        parent.Stop(withChildren: false);
        Assert.False(parent.IsEmitting);
        Assert.True(child.IsEmitting);

        // At 30 per second this gives the child and grandchild roughly six particles each, none
        // older than the 0.5 s lifetime.
        host.RunSeconds(0.2f, Frame);
        // A plain Stop ends emission but leaves living particles to age, so IsPlaying is false
        // while the count is still above zero.
        parent.Stop();
        int left = grandchild.ParticleCount;
        Assert.True(left > 0);
        Assert.False(child.IsPlaying || grandchild.IsPlaying);
        host.Step(Frame);
        Assert.InRange(grandchild.ParticleCount, 1, left);

        host.RunSeconds(0.6f, Frame);
        Assert.Equal(0, child.ParticleCount + grandchild.ParticleCount);
        Assert.Empty(ParticleSystem.Active);

        parent.Play();
        host.RunSeconds(0.2f, Frame);
        // Clearing takes effect at once, so the counts are zero without another step.
        parent.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount + grandchild.ParticleCount);
    }

    [Fact]
    public void GravityPullsWorldParticlesDownWhileLocalOnesFollowTheirSystem()
    {
        ParticleSystem Falling(ParticleSimulationSpace space) => Make(p =>
        {
            p.Shape = ParticleShape.Point;
            // With a point shape and no start speed, gravity is the only thing that moves the
            // particle.
            p.StartSpeed = 0f;
            p.StartLifetime = 5f;
            p.GravityModifier = 1f;
            p.SimulationSpace = space;
            p.Bursts = [new(0f, 1)];
        });
        var world = Falling(ParticleSimulationSpace.World);
        var local = Falling(ParticleSimulationSpace.Local);
        world.Play();
        local.Play();
        // This step emits the burst, so the second that follows is all falling time.
        host.Step(Frame);

        host.RunSeconds(1f, Frame);
        float expected = -0.5f * ParticleSystem.Gravity * 1f * 1f;
        // The distance is g·t²/2 for t = 1, with 5% of slack for stepwise integration. The value
        // is negative, so the 1.05 multiple is the lower bound.
        Assert.InRange(world.Particles[0].Position.Y, expected * 1.05f, expected * 0.95f);
        Assert.Equal(world.Particles[0].Position, local.Particles[0].Position);

        world.Transform.Position = new Vector3(3f, 0f, 0f);
        local.Transform.Position = new Vector3(3f, 0f, 0f);
        host.Step(Frame);
        Assert.Equal(0f, world.Particles[0].Position.X, 3);
        // Positions are read in world space for both systems: the local particle moves with its
        // system to x = 3 while the world one stays at 0.
        Assert.Equal(3f, local.Particles[0].Position.X, 3);
    }

    [Fact]
    public void ActivatingAnObjectPlaysItsEffectAndAFixedSeedReplaysTheSameParticles()
    {
        ParticleSystem Confetti() => Make(p =>
        {
            p.PlayOnAwake = true;
            p.UseAutoRandomSeed = false;
            p.RandomSeed = 1234;
            p.Shape = ParticleShape.Sphere;
            p.StartSpeed = new MinMaxFloat(1f, 4f);
            p.StartColor = new MinMaxColor(Color.Red, Color.Blue);
            p.Bursts = [new(0f, 25)];
        });
        var a = Confetti();
        var b = Confetti();
        Assert.True(a.IsPlaying);

        host.RunFrames(10, Frame);
        Assert.Equal(25, a.ParticleCount);
        Assert.Equal(a.Particles.ToArray().Select(p => p.Position), b.Particles.ToArray().Select(p => p.Position));
        // Guards the comparison above, which would also pass if every particle sat at the same
        // point.
        Assert.True(a.Particles.ToArray().Select(p => p.Position).Distinct().Count() > 20);

        // Deactivating drops the particles at once, and activating again starts the effect anew
        // because PlayOnAwake is set.
        a.GameObject.SetActive(false);
        Assert.Equal(0, a.ParticleCount);
        Assert.False(a.IsPlaying);
        a.GameObject.SetActive(true);
        Assert.True(a.IsPlaying);

        Time.TimeScale = 0f;
        try
        {
            var before = b.Particles[0].Position;
            host.RunFrames(5, Frame);
            Assert.Equal(before, b.Particles[0].Position);
        }
        finally
        {
            // TimeScale is static, so it is put back even when the assertion throws.
            Time.TimeScale = 1f;
        }
    }
}
