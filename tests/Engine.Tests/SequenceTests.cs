/*
 * Checks when sequences started on a Behaviour resume and what stops them. Each test starts
 * iterators on the runner, advances frames by hand through the host, and compares a log that the
 * iterators append to, so the order of entries is the order of resumption. The host field is
 * initialised before the constructor creates the runner's GameObject, and Dispose tears the host
 * down after each test.
 */
using System.Collections;
using BeadBench.Engine;

namespace BeadBench.Engine.Tests;

public sealed class SequenceTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly Runner runner;

    public SequenceTests() => runner = new GameObject("runner").AddComponent<Runner>();

    public void Dispose() => host.Dispose();

    public sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// Hands the wait object straight to the scheduler, so the label appears only once that wait is
    /// over; a null wait lasts until the next frame.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string label, object wait)
    {
        yield return wait;
        log.Add(label);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeWaitsButNotRealTimeWaits()
    {
        var log = new List<string>();
        Time.TimeScale = 0f;
        runner.StartSequence(Mark(log, "game", new WaitForSeconds(0.5f)));
        runner.StartSequence(Mark(log, "real", new WaitForSecondsRealtime(0.5f)));

        // One second passes in real time, enough for the 0.5 s real wait, while scaled time
        // advances by 0.1 * 0 in each frame.
        host.RunSeconds(1f, 0.1f);
        Assert.Equal(["real"], log);

        Time.TimeScale = 1f;
        // Only 0.4 s of the 0.5 s game wait is used up here; the single 0.1 s frame below
        // completes it.
        host.RunSeconds(0.4f, 0.1f);
        Assert.Equal(["real"], log);
        host.RunFrames(1, 0.1f);
        Assert.Equal(["real", "game"], log);
    }

    [Fact]
    public void NestedSequenceRunsToItsEndBeforeTheOuterContinues()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return null;
            log.Add("inner-end");
        }

        IEnumerator Outer()
        {
            log.Add("outer-start");
            yield return Inner();
            log.Add("outer-end");
        }

        runner.StartSequence(Outer());
        // Both first entries exist before any frame has run, because StartSequence runs the body,
        // nested iterator included, up to the first real wait.
        Assert.Equal(["outer-start", "inner-start"], log);
        host.Step();
        Assert.Equal(["outer-start", "inner-start", "inner-end", "outer-end"], log);
    }

    [Fact]
    public void WaitsForNextFrameEndOfFrameConditionAndAnotherSequence()
    {
        var log = new List<string>();
        bool flag = false;
        runner.StartSequence(Mark(log, "next", null!));
        runner.StartSequence(Mark(log, "until", new WaitUntil(() => flag)));
        // At 0.02 s a frame, two steps give 0.04 s, still short of 0.05 s; the third reaches 0.06
        // s.
        var other = runner.StartSequence(Mark(log, "other", new WaitForSeconds(0.05f)));
        runner.StartSequence(Mark(log, "after-other", other));

        host.Step(0.02f);
        Assert.Equal(["next"], log);

        runner.StartSequence(Mark(log, "eof", WaitForEndOfFrame.Instance));
        Assert.DoesNotContain("eof", log);
        host.Step(0.02f);
        Assert.Equal(["next", "eof"], log);

        flag = true;
        host.RunFrames(3, 0.02f);
        Assert.Equal(["next", "eof", "until", "other", "after-other"], log);
    }

    [Fact]
    public void StoppedByHandleByDeactivationAndByDestruction()
    {
        var log = new List<string>();
        IEnumerator Forever(string label)
        {
            while (true)
            {
                log.Add(label);
                yield return null;
            }
        }

        var byHandle = runner.StartSequence(Forever("h"));
        var other = new GameObject("other").AddComponent<Runner>();
        var destroyed = new GameObject("doomed").AddComponent<Runner>();
        other.StartSequence(Forever("d"));
        destroyed.StartSequence(Forever("x"));
        // Starting each sequence already logged its label once, so the log is emptied to catch
        // only later resumptions.
        log.Clear();

        runner.StopSequence(byHandle);
        other.GameObject.SetActive(false);
        EngineObject.Destroy(destroyed.GameObject);
        host.RunFrames(3);

        Assert.Empty(log);
        Assert.True(byHandle.IsComplete);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAnError()
    {
        runner.GameObject.SetActive(false);
        var s = runner.StartSequence(Mark([], "never", null!));
        Assert.False(s.IsRunning);
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "inactive"));
    }
}
