/*
 * Checks the animator by running a headless host in steps of known length and reading back state,
 * parameters, transforms, console entries and received events. A test usually builds an
 * AnimatorController, has Spawn attach it to a new object, sets parameters or calls Play, and then
 * advances time with RunFrames. Nothing moves between those calls, so the expected values follow
 * from frame count times frame length. Clips are mostly 1 s long, which makes seconds and
 * normalized time the same number.
 */
using System.Numerics;

namespace BeadBench.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// objects or console entries. RunFrames without a length uses this 0.1 s step, which the
    /// timings in the tests count on.
    /// </summary>
    private readonly EngineHost host = new(new EngineHostOptions { FrameTime = 0.1f });

    public void Dispose() => host.Dispose();

    /// <summary>Counts the animation events it receives.</summary>
    public sealed class EventCounter : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival, so tests can check sequence as well as count.
        /// </summary>
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Lets a test act from inside an event, while the animator is still working through its
        /// frame.
        /// </summary>
        public Action? OnLeaving { get; set; }

        /// <summary>
        /// Clips name this method by string in AddEvent, so renaming it means changing those
        /// strings too. The call is recorded before OnLeaving runs, so it is counted whatever the
        /// callback does.
        /// </summary>
        public void OnHookLeaving()
        {
            Calls.Add("OnHookLeaving");
            OnLeaving?.Invoke();
        }

        /// <summary>
        /// The argument is the third value given to AddEvent, so "half" is recorded as "Mark:half".
        /// </summary>
        public void Mark(string argument) => Calls.Add("Mark:" + argument);
    }

    /// <summary>
    /// The counter sits on the same object as the animator, which is where the animation events are
    /// delivered. The controller must have its layers and first state by now in the tests that run
    /// frames; parameter values are set afterwards on the returned animator.
    /// </summary>
    private static (Animator Animator, EventCounter Counter) Spawn(AnimatorController controller)
    {
        var go = new GameObject("prop");
        var counter = go.AddComponent<EventCounter>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, counter);
    }

    /// <summary>
    /// No default state is named here or in the other tests: they rely on the first state added to
    /// a layer being the one entered.
    /// </summary>
    private static AnimatorController SingleClip(AnimationClip clip, out AnimatorState state)
    {
        var controller = new AnimatorController();
        state = controller.BaseLayer.AddState("Pull", clip);
        return controller;
    }

    [Theory]
    [InlineData(0.1f, 1)] // small frames pass the event once
    [InlineData(2.5f, 1)] // one frame jumps far past it: still once
    public void EventOfNonLoopingClipFiresOnceAtItsTime(float frameTime, int expected)
    {
        // At 0.45 s the event lies between two 0.1 s steps, so rounding in the summed time cannot
        // decide whether it has been reached. The fifth frame ends at 0.5 s or, in the long case,
        // at 2.9 s, well past the clip's end.
        var clip = new AnimationClip("pull", 1f).AddEvent(0.45f, "OnHookLeaving");
        var (_, counter) = Spawn(SingleClip(clip, out _));

        host.RunFrames(4);
        Assert.Empty(counter.Calls); // 0.4 s: not yet
        host.RunFrames(1, frameTime);
        Assert.Equal(expected, counter.Calls.Count);
        host.RunFrames(30);
        Assert.Equal(expected, counter.Calls.Count);
    }

    [Fact]
    public void LoopingClipFiresItsEventOncePerPassAlsoWhenAFrameSpansSeveralPasses()
    {
        var clip = new AnimationClip("spin", 1f, looping: true).AddEventAtNormalizedTime(0.5f, "Mark", "half");
        var (_, counter) = Spawn(SingleClip(clip, out _));

        host.RunFrames(20); // 2 s: passes at 0.5 and 1.5
        Assert.Equal(2, counter.Calls.Count);
        host.RunFrames(1, 3f); // 2.0 -> 5.0 crosses 2.5, 3.5, 4.5
        Assert.Equal(5, counter.Calls.Count);
        Assert.All(counter.Calls, c => Assert.Equal("Mark:half", c));
    }

    [Fact]
    public void EventAtTimeZeroFiresOnEntryAndAgainAfterPlayRestarts()
    {
        var clip = new AnimationClip("grow", 1f).AddEvent(0f, "Mark", "start").AddEvent(1f, "Mark", "end");
        var (animator, counter) = Spawn(SingleClip(clip, out _));

        host.RunFrames(15);
        // 1.5 s covers both edges: an event at time zero fires although no time comes before it,
        // and one exactly at the clip's length fires too.
        Assert.Equal(["Mark:start", "Mark:end"], counter.Calls);
        // The clock of a non-looping state keeps counting after the clip ends, here to about 1.5.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);

        animator.Play("Pull", 0, 0f);
        // Play takes effect at once, before any frame runs. Restarting at 0 also makes both events
        // due again.
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        host.RunFrames(15);
        Assert.Equal(["Mark:start", "Mark:end", "Mark:start", "Mark:end"], counter.Calls);
    }

    [Fact]
    public void SamplerPosesTheObjectAndDisabledAnimatorDoesNothing()
    {
        var clip = new AnimationClip("rise", 1f, sampler: static (go, t) => go.Transform.LocalPosition = new Vector3(0f, t, 0f))
            .AddEvent(0.5f, "OnHookLeaving");
        var (animator, counter) = Spawn(SingleClip(clip, out _));

        host.RunFrames(3);
        Assert.Equal(0.3f, animator.Transform.LocalPosition.Y, 4);

        animator.Enabled = false;
        host.RunFrames(10);
        // Ten frames would have carried the clip past its event at 0.5, so an unchanged position
        // and no calls show that the clock stood still as well.
        Assert.Equal(0.3f, animator.Transform.LocalPosition.Y, 4);
        Assert.Empty(counter.Calls);

        // Re-enabled without keeping state: it starts its default state over.
        animator.Enabled = true;
        host.RunFrames(1);
        // One frame after the restart gives 0.1; resuming from the old time would give 0.4.
        Assert.Equal(0.1f, animator.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void EventHandlerThatDisablesTheAnimatorStopsTheRestOfThePass()
    {
        var clip = new AnimationClip("pull", 1f).AddEvent(0.2f, "OnHookLeaving").AddEvent(0.3f, "Mark", "later");
        var (animator, counter) = Spawn(SingleClip(clip, out _));
        counter.OnLeaving = () => animator.Enabled = false;

        // A single 0.5 s frame crosses both events, at 0.2 and 0.3. The handler of the first
        // disables the animator, so the second must be dropped although it was already due in that
        // frame.
        host.RunFrames(1, 0.5f);
        Assert.Equal(["OnHookLeaving"], counter.Calls);
        host.RunFrames(10);
        Assert.Equal(["OnHookLeaving"], counter.Calls);
    }

    [Fact]
    public void TriggerDrivesOneTransitionAndIsConsumed()
    {
        var controller = new AnimatorController();
        controller.AddTrigger("Jiggle");
        var idle = controller.BaseLayer.AddState("Idle", new AnimationClip("idle", 1f, looping: true));
        var jiggle = controller.BaseLayer.AddState("Jiggle", new AnimationClip("jiggle", 0.3f));
        idle.AddTransition(jiggle).WhenTriggered("Jiggle");
        // Has no condition, only the exit time: normalized 1 of a 0.3 s clip is reached within the
        // four frames run below.
        jiggle.AddTransition(idle).WithExitTime(1f);
        var (animator, _) = Spawn(controller);

        host.RunFrames(2);
        animator.SetTrigger("Jiggle");
        // Setting the trigger only stores it; the transition that uses it up happens in the next
        // frame.
        Assert.True(animator.GetBool("Jiggle"));
        host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jiggle"));
        Assert.False(animator.GetBool("Jiggle"));

        host.RunFrames(4); // plays out, back to idle, and stays there: the trigger was used up
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        host.RunFrames(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void TriggerStaysSetUntilATransitionCanUseIt()
    {
        var controller = new AnimatorController();
        controller.AddTrigger("Go");
        var a = controller.BaseLayer.AddState("A", new AnimationClip("a", 1f));
        var b = controller.BaseLayer.AddState("B", new AnimationClip("b", 1f));
        // Both demands must hold together. At 0.5 s the trigger is set but the exit time is not
        // reached, so the trigger has to survive; at 1.1 s the transition fires and clears it.
        a.AddTransition(b).WhenTriggered("Go").WithExitTime(1f);
        var (animator, _) = Spawn(controller);

        animator.SetTrigger("Go");
        host.RunFrames(5);
        Assert.True(animator.GetBool("Go"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        host.RunFrames(6);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.False(animator.GetBool("Go"));
    }

    /// <summary>
    /// For the float kinds the bool picks the speed to set, 0.6 for true and 0.4 for false; for the
    /// others it is the value of "Active". The seconds are run as one frame, except in the looping
    /// kind, where they are the total over two frames.
    /// </summary>
    public static TheoryData<string, float, bool, float, string> ConditionCases => new()
    {
        // condition kind, threshold / exit, value to set, seconds to run, expected state
        { "bool-true", 0f, true, 0.1f, "Active" },
        { "bool-true", 0f, false, 0.1f, "Idle" },
        { "bool-false", 0f, false, 0.1f, "Active" },
        { "float-greater", 0.5f, true, 0.1f, "Active" },  // set 0.6 > 0.5
        { "float-greater", 0.5f, false, 0.1f, "Idle" },   // set 0.4
        { "float-less", 0.5f, false, 0.1f, "Active" },    // set 0.4 < 0.5
        { "exit", 0.75f, true, 0.7f, "Idle" },            // condition true, exit time not reached
        { "exit", 0.75f, true, 0.8f, "Active" },
        { "exit", 0.75f, true, 1.2f, "Active" },          // one frame jumps over the exit point
        { "exit-loop-window", 0.25f, true, 1.1f, "Idle" },// second pass at 0.1: before its exit point
        { "exit-loop-window", 0.25f, true, 1.3f, "Active" },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void ConditionsAndExitTimeDecideTheTransition(string kind, float threshold, bool value, float seconds, string expected)
    {
        var controller = new AnimatorController();
        controller.AddBool("Active");
        controller.AddFloat("Walk Speed");
        // Only this kind loops, because it needs a second pass over the exit point.
        bool looping = kind == "exit-loop-window";
        var idle = controller.BaseLayer.AddState("Idle", new AnimationClip("idle", 1f, looping));
        var active = controller.BaseLayer.AddState("Active", new AnimationClip("active", 1f));
        var t = idle.AddTransition(active);
        switch (kind)
        {
            case "bool-true":
                t.WhenTrue("Active");
                break;
            case "bool-false":
                t.WhenFalse("Active");
                break;
            case "float-greater":
                t.WhenGreater("Walk Speed", threshold);
                break;
            case "float-less":
                t.WhenLess("Walk Speed", threshold);
                break;
            // Takes both exit kinds, which need the condition and the exit time together.
            default:
                t.WhenTrue("Active").WithExitTime(threshold);
                break;
        }

        var (animator, _) = Spawn(controller);
        if (looping)
        {
            // Past the first pass with the condition off, then switch it on inside the second pass.
            host.RunFrames(1, 1.05f);
            animator.SetBool("Active", value);
            // Runs only the rest of the total. For 1.1 s the second pass moves from 0.05 to 0.1
            // and misses the exit point at 0.25; for 1.3 s it moves from 0.05 to 0.3 and crosses
            // it. Having passed that point in the first pass, with the condition off, does not
            // count.
            host.RunFrames(1, seconds - 1.05f);
        }
        else
        {
            // The float kinds leave "Active" false, so only the speed can cause their transition.
            animator.SetBool("Active", kind.StartsWith("bool", StringComparison.Ordinal) || kind == "exit" ? value : false);
            animator.SetFloat("Walk Speed", value ? 0.6f : 0.4f);
            host.RunFrames(1, seconds);
        }

        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void CrossFadeKeepsPosingTheSourceForItsDurationThenSwitches()
    {
        var controller = new AnimatorController();
        controller.AddBool("Walking");
        // The samplers write a constant scale, 1 for Idle and 2 for Walk, so the scale tells which
        // state posed the object.
        var idle = controller.BaseLayer.AddState("Idle", new AnimationClip("idle", 1f, true, static (go, _) => go.Transform.LocalScale = Vector3.One));
        var walk = controller.BaseLayer.AddState("Walk", new AnimationClip("walk", 1f, true, static (go, _) => go.Transform.LocalScale = new Vector3(2f)));
        idle.AddTransition(walk).WhenTrue("Walking").WithDuration(0.25f);
        var (animator, _) = Spawn(controller);

        host.RunFrames(1);
        animator.SetBool("Walking", true);
        host.RunFrames(1);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("Walk", animator.GetNextAnimatorStateInfo(0).Name);
        // While the fade runs the pose is still the source's alone, not a blend of 1 and 2.
        Assert.Equal(1f, animator.Transform.LocalScale.X);
        host.RunFrames(3);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        // Three frames of 0.1 s outlast the 0.25 s fade. The target's clock has run since the fade
        // began, so it reads 0.3 and not just the 0.05 left after the switch.
        Assert.Equal(0.3f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(2f, animator.Transform.LocalScale.X);
    }

    [Fact]
    public void SpeedParameterScalesTheStateClock()
    {
        var controller = new AnimatorController();
        controller.AddFloat("Walk Speed", 1f);
        var walk = controller.BaseLayer.AddState("Walk", new AnimationClip("walk", 1f, looping: true));
        walk.SpeedParameter = "Walk Speed";
        var (animator, _) = Spawn(controller);

        animator.SetFloat("Walk Speed", 2f);
        host.RunFrames(2);
        // Two frames of 0.1 s at speed 2 advance the 1 s clip by 0.4.
        Assert.Equal(0.4f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void UnknownParameterWarnsOnceAndChangesNothing()
    {
        var controller = new AnimatorController();
        controller.AddBool("Active");
        controller.BaseLayer.AddState("Idle");
        var (animator, _) = Spawn(controller);

        for (int i = 0; i < 3; i++)
        {
            // Misspelled on purpose: three calls with the same unknown name must give one warning.
            animator.SetBool("Actve", true);
        }

        animator.SetFloat("Active", 1f); // wrong type
        Assert.Equal(1, host.Console.Entries.Count(e => e.Message.Contains("'Actve' does not exist", StringComparison.Ordinal)));
        Assert.Equal(1, host.Console.Entries.Count(e => e.Message.Contains("is a Bool, not a Float", StringComparison.Ordinal)));
        // Neither the misspelled name nor the float write may change the real parameter.
        Assert.False(animator.GetBool("Active"));
    }

    [Fact]
    public void PlayFindsTheStateOnAnyLayerAndWarnsForUnknownStates()
    {
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Idle");
        var face = controller.AddLayer("Face");
        face.AddState("Blank");
        face.AddState("Final Grow", new AnimationClip("grow", 2f));
        var (animator, _) = Spawn(controller);

        host.RunFrames(3);
        // Without a layer argument the state is looked up across layers; it is found on layer 1,
        // and layer 0 stays in "Idle".
        animator.Play("Final Grow");
        Assert.Equal("Final Grow", animator.GetCurrentAnimatorStateInfo(1).Name);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        animator.Play("Final Grow", 1, 0.5f);
        host.RunFrames(1);
        // The clip lasts 2 s, so one 0.1 s frame adds 0.05 to the normalized start of 0.5.
        Assert.Equal(0.55f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime, 4);

        animator.Play("Missing", 0);
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "'Missing' could not be found"));
    }

    [Fact]
    public void ClonedAnimatorSharesTheControllerButNotItsState()
    {
        var controller = new AnimatorController();
        controller.AddBool("Active");
        controller.BaseLayer.AddState("Idle");
        var (animator, _) = Spawn(controller);
        // Set before cloning, so a clone that took over parameter values would show true below.
        animator.SetBool("Active", true);

        var clone = EngineObject.Instantiate(animator.GameObject).GetComponent<Animator>()!;
        Assert.Same(controller, clone.Controller);
        Assert.False(clone.GetBool("Active"));
        Assert.True(animator.GetBool("Active"));
    }
}
