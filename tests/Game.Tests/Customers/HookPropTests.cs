/*
 * Checks the hook that carries a piece and the ring hanging from it, through a level's states.
 * Each test builds its own host and rig, moves the manager to InGame where a level is needed, and
 * then triggers the hook by OnHookLeaving, ActivatePull or ActivateConfetti. From there the hook's
 * own timing drives the manager on to EndGame and FinalView, so the tests run frames until a state
 * is reached. The ring outlives its hook, and one thread through the tests is when it lets go.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Tests.Customers;

public sealed class HookPropTests
{
    [Fact]
    public void OneHookPerLevelTheOldOneGoesAtFinalView()
    {
        using var host = new EngineHost();
        var f = new RigFixture(host);
        var first = Assert.Single(f.LiveHooks());
        Assert.Same(first, f.Hook);
        Assert.Equal(Customers.RigFixture.SpawnPoint, first.Transform.Position);

        // Two rounds, so the second one runs on a hook spawned by PreGame and not on the one the
        // rig started with.
        for (int level = 0; level < 2; level++)
        {
            var hook = f.Hook!;
            f.Manager.SetGameState(GameManager.GameState.SelectBeadColor);
            f.Manager.SetGameState(GameManager.GameState.InGame);
            hook.OnHookLeaving();
            // The reference is taken while the hook still exists; afterwards it is the way to
            // check that the ring survived.
            var ring = hook.ringTransform!;
            Assert.True(host.RunUntil(() => f.Manager.CurrentGameState == GameManager.GameState.FinalView, 300));
            // One more step after the state change lets the hook's removal take effect before it
            // is checked.
            host.Step();
            Assert.True(hook.IsDestroyed);
            Assert.Empty(f.LiveHooks());
            // The ring left the hook before, so it lives on for the customer.
            Assert.False(ring.IsDestroyed);

            f.Manager.SetGameState(GameManager.GameState.PreGame);
            host.Step();
            var next = Assert.Single(f.LiveHooks());
            Assert.Same(next, f.Hook);
            Assert.NotSame(hook, next);
        }
    }

    [Fact]
    public void PullReleasesWithAPoofThenLeavesAndLetsTheRingGo()
    {
        using var host = new EngineHost();
        var f = new RigFixture(host, storedLevel: 3);
        f.Manager.SetGameState(GameManager.GameState.SelectBeadColor);
        f.Manager.SetGameState(GameManager.GameState.InGame);
        var hook = f.Hook!;
        var ring = hook.ringTransform!;
        var restRing = ring.Position;
        var taps = Haptics.Recorder!;
        // A baseline count, so that taps from entering the level do not disturb the check for
        // exactly one tap at release.
        int medium = taps.Count(HapticType.Medium);

        hook.ActivatePull();
        Assert.Same(f.Rig.PullOffCam, f.LiveCamera());
        // Stops 0.1 s before the release; the 0.15 s run that follows ends 0.05 s after it.
        // Together they pin the poof to the release moment.
        host.RunSeconds(HookPropBuilder.ReleaseTime - 0.1f);
        Assert.False(hook.disconnectPoof!.IsPlaying);
        Assert.True(ring.Position.Y > restRing.Y, "the ring climbs the hook's bend");

        host.RunSeconds(0.15f);
        Assert.True(hook.disconnectPoof.IsPlaying);
        Assert.Equal(medium + 1, taps.Count(HapticType.Medium));
        // At release the ring is still the hook's child and the level is still in play; detaching
        // and the change to EndGame come later.
        Assert.Same(hook.Transform, ring.Parent);
        Assert.Equal(GameManager.GameState.InGame, f.Manager.CurrentGameState);

        Assert.True(host.RunUntil(() => f.Manager.CurrentGameState == GameManager.GameState.EndGame, 120));
        Assert.Null(ring.Parent);
        Assert.False(hook.anim!.Enabled);
        Assert.Same(f.Rig.EndGameViewCamera, f.LiveCamera());
        // Shown up and towards the viewer, and left where the animation put it.
        var shown = ring.Position;
        Assert.True(shown.Y > restRing.Y + 0.2f && shown.Z < restRing.Z - 0.3f);
        // With the ring detached and the hook's animator off, nothing should move it, hence the
        // exact comparison after five more frames.
        host.RunFrames(5);
        Assert.Equal(shown, ring.Position);
    }

    [Fact]
    public void ConfettiFiresFromEveryCannon()
    {
        using var host = new EngineHost();
        var f = new RigFixture(host);
        var hook = f.Hook!;
        Assert.All(hook.confettiSystems, c => Assert.False(c.GameObject.ActiveSelf));

        hook.ActivateConfetti();
        host.Step();

        Assert.Equal(3, hook.confettiSystems.Length);
        Assert.All(hook.confettiSystems, c => Assert.True(c.ParticleCount > 0));
        // Three cannons fire but only one medium tap is expected, so the tap belongs to the call
        // and not to each cannon.
        Assert.Equal(1, Haptics.Recorder!.Count(HapticType.Medium));
    }

    [Fact]
    public void RingSwaysAfterTheBlendAndGrowsOnceAtTheCustomer()
    {
        using var host = new EngineHost();
        // Enough rows that the attach wait (0.5 s + 0.05 s a row) outlasts the ring's own wait.
        var f = new RigFixture(host, storedLevel: 2, rows: 30);
        f.Manager.SetGameState(GameManager.GameState.SelectBeadColor);
        f.Manager.SetGameState(GameManager.GameState.InGame);
        var ring = f.Hook!.RingObject!;
        ring.ActivateSmoke();
        host.Step();
        Assert.True(ring.system!.ParticleCount > 0);

        f.Hook.OnHookLeaving();
        Assert.Equal(GameManager.GameState.EndGame, f.Manager.CurrentGameState);
        float wait = f.Rig.DefaultBlendTime + RingControl.SwayDelayAfterBlend;
        // With 30 rows the attach wait is 0.5 + 30 × 0.05 = 2 s. The animator is sampled 0.05 s
        // before and 0.05 s after the expected start of the sway.
        host.RunSeconds(wait - 0.05f);
        Assert.False(ring.anim!.Enabled);
        host.RunSeconds(0.1f);
        Assert.True(ring.anim.Enabled);
        host.RunSeconds(0.5f);
        Assert.NotEqual(Quaternion.Identity, ring.Transform.LocalRotation);

        Assert.True(host.RunUntil(() => f.Manager.CurrentGameState == GameManager.GameState.FinalView, 120));
        host.Step();
        Assert.Equal(RingControl.FinalGrowState, ring.anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(ring.Transform.LocalScale.X < 1f, "the piece pops up from smaller");
        // The grow animation must switch its animator off when done, leaving the scale at exactly
        // one.
        Assert.True(host.RunUntil(() => !ring.anim.Enabled, 120));
        Assert.Equal(Vector3.One, ring.Transform.LocalScale);

        // Unsubscribed: a later level's states leave this ring alone.
        f.Manager.SetGameState(GameManager.GameState.PreGame);
        f.Manager.SetGameState(GameManager.GameState.SelectBeadColor);
        f.Manager.SetGameState(GameManager.GameState.InGame);
        f.Manager.SetGameState(GameManager.GameState.EndGame);
        // Runs past the moment at which a ring still listening to state changes would have started
        // to sway again.
        host.RunSeconds(wait + 0.2f);
        Assert.False(ring.anim.Enabled);
    }
}
