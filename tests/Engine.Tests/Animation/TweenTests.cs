/*
 * Checks tweens by stepping a host at a fixed 0.1 s a frame, so each frame count below stands for
 * an exact span of tween time. The cases cover reaching the end, delays and time scale, killing by
 * target, stale handles and destroyed targets. The host exists before any object or tween is made
 * and is disposed after each test, since xUnit builds a new instance per case.
 */
using System.Numerics;

namespace BeadBench.Engine.Tests.Animation;

public sealed class TweenTests : IDisposable
{
    private readonly EngineHost host = new(new EngineHostOptions { FrameTime = 0.1f });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void MoveReachesItsEndExactlyAndCompletesOnce(Ease ease)
    {
        var t = new GameObject("icon").Transform;
        t.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        var end = new Vector3(1.7f, -2.3f, 0.9f);
        int completed = 0;
        var handle = Tween.MoveLocal(t, end, 0.35f).SetEase(ease).OnComplete(() => completed++);

        // Three frames make 0.3 s of the 0.35 s; the fourth passes the end, and the surplus must
        // neither overshoot nor complete twice.
        host.RunFrames(3);
        Assert.True(handle.IsActive);
        Assert.NotEqual(end, t.LocalPosition);
        host.RunFrames(10);
        // Compared without tolerance: the last step has to land on the end value itself, not on an
        // interpolation with rounding error.
        Assert.Equal(end, t.LocalPosition);
        Assert.Equal(1, completed);
        Assert.False(handle.IsActive);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void DelayAndUnscaledTimeDecideWhenATweenRuns()
    {
        var scaled = new GameObject("scaled").Transform;
        var unscaled = new GameObject("unscaled").Transform;
        Tween.Scale(scaled, new Vector3(2f), 0.2f).SetDelay(0.3f);
        Tween.Scale(unscaled, new Vector3(2f), 0.2f).SetUnscaledTime();

        Time.TimeScale = 0f;
        // At scale 0 the unscaled tween finishes in two of these five frames, while the scaled one
        // does not even use up its delay.
        host.RunFrames(5);
        Assert.Equal(Vector3.One, scaled.LocalScale);
        Assert.Equal(new Vector3(2f), unscaled.LocalScale);

        Time.TimeScale = 1f;
        host.RunFrames(3);
        Assert.Equal(Vector3.One, scaled.LocalScale); // delay of 0.3 s just ran out
        host.RunFrames(2);
        Assert.Equal(new Vector3(2f), scaled.LocalScale);
    }

    [Fact]
    public void KillByTargetStopsWithoutCompletionUnlessAsked()
    {
        var go = new GameObject("panel");
        int completed = 0;
        Tween.MoveLocal(go.Transform, Vector3.UnitX, 1f).OnComplete(() => completed++);
        float faded = 0f;
        var owner = new object();
        Tween.Value(0f, 1f, 1f, v => faded = v, owner).OnComplete(() => completed++);
        host.RunFrames(2);

        // The tween was started on the Transform, yet killing by its GameObject finds it.
        Assert.Equal(1, Tween.Kill(go));
        // Completing jumps to the end value and runs the callback, so the single completion
        // counted below comes from this tween.
        Assert.Equal(1, Tween.Kill(owner, complete: true));
        Assert.Equal(1f, faded);
        Assert.Equal(1, completed);
        Assert.False(Tween.IsTweening(go.Transform));
        host.RunFrames(20);
        Assert.Equal(1, completed);
        Assert.True(go.Transform.LocalPosition.X < 1f);
    }

    [Fact]
    public void StaleHandleDoesNotTouchThePooledTweenThatReplacedIt()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var first = Tween.MoveLocal(a, Vector3.UnitX, 0.1f);
        host.RunFrames(2);
        var second = Tween.MoveLocal(b, Vector3.UnitY, 0.5f);

        // The first tween has ended, so its handle must do nothing. If it still reached a reused
        // tween, the kill or the 10 s delay would keep the second from arriving within 0.6 s.
        first.Kill();
        first.SetDelay(10f);
        host.RunFrames(6);
        Assert.True(!second.IsActive);
        Assert.Equal(Vector3.UnitY, b.LocalPosition);
    }

    [Fact]
    public void PunchAndShakeReturnToTheStartAndDestroyedTargetsEndQuietly()
    {
        var punched = new GameObject("coin").Transform;
        var shaken = new GameObject("bin").Transform;
        shaken.LocalPosition = new Vector3(3f, 0f, 0f);
        var doomed = new GameObject("doomed");
        int doomedCompleted = 0;
        Tween.PunchScale(punched, new Vector3(0.3f), 0.5f, vibrato: 4);
        Tween.ShakePosition(shaken, 0.2f, 0.5f);
        Tween.MoveLocal(doomed.Transform, Vector3.One, 0.5f).OnComplete(() => doomedCompleted++);

        host.RunFrames(2);
        Assert.NotEqual(Vector3.One, punched.LocalScale);
        Assert.NotEqual(new Vector3(3f, 0f, 0f), shaken.LocalPosition);
        EngineObject.Destroy(doomed);
        host.RunFrames(5);
        Assert.Equal(Vector3.One, punched.LocalScale);
        Assert.Equal(new Vector3(3f, 0f, 0f), shaken.LocalPosition);
        Assert.Equal(0, doomedCompleted);
        // The destroyed target's tween must leave the system too, not only skip its callback.
        Assert.Equal(0, host.World.GetSystem<TweenSystem>().ActiveCount);
    }
}
