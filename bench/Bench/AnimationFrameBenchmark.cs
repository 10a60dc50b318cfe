/*
 * Setup gives 200 animators one shared controller, starts 200 tweens and runs 120 frames before
 * anything is measured. Each measured Frame call steps the host once, and every 30th call first
 * changes the Walking flag on all animators. The tweens sustain themselves: each completion
 * callback calls Restart, which starts the next one.
 */
using System.Numerics;
using BeadBench.Engine;
using BenchmarkDotNet.Attributes;

namespace BeadBench.Bench;

/// <summary>
/// Steady-state frames of 200 animators (looping clips with samplers, a speed parameter and
/// cross-fading transitions flipped every 30 frames) plus 200 tweens restarted from the pool as
/// they finish. Expected allocation: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class AnimationFrameBenchmark
{
    private EngineHost host = null!;
    private readonly List<Animator> animators = [];
    private readonly List<Transform> tweened = [];
    private Action restart = null!;
    private int frame;
    private int nextTweened;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var controller = new AnimatorController("walker");
        controller.AddBool("Walking");
        controller.AddFloat("Walk Speed", 1f);
        var idle = controller.BaseLayer.AddState("Idle", new AnimationClip("idle", 1f, true, static (go, t) => go.Transform.LocalPosition = new Vector3(0f, t, 0f)));
        var walk = controller.BaseLayer.AddState("Walk", new AnimationClip("walk", 0.5f, true, static (go, t) => go.Transform.LocalScale = new Vector3(1f + t)));
        walk.SpeedParameter = "Walk Speed";
        idle.AddTransition(walk).WhenTrue("Walking").WithDuration(0.2f);
        walk.AddTransition(idle).WhenFalse("Walking").WithDuration(0.1f);
        for (int i = 0; i < 200; i++)
        {
            var animator = new GameObject($"walker{i}").AddComponent<Animator>();
            animator.Controller = controller;
            animators.Add(animator);
            tweened.Add(new GameObject($"prop{i}").Transform);
        }

        // Restart hands this field to OnComplete, so it must be set before the first call below.
        // Keeping one delegate also avoids allocating a new one per restart.
        restart = Restart;
        for (int i = 0; i < 200; i++)
        {
            Restart();
        }

        host.RunFrames(120);
    }

    private void Restart()
    {
        // Transforms are taken in turn, not by which tween finished. The counter has already
        // advanced when the target is computed, so the first call moves transform 0 to X = 1.
        var t = tweened[nextTweened++ % tweened.Count];
        Tween.MoveLocal(t, new Vector3(nextTweened % 7, 0f, 0f), 0.5f).SetEase(Ease.OutBack).OnComplete(restart);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (++frame % 30 == 0)
        {
            // Call 30 sets false, call 60 true, call 90 false, so a full cycle takes 60 calls.
            bool walking = frame % 60 == 0;
            for (int i = 0; i < animators.Count; i++)
            {
                animators[i].SetBool("Walking", walking);
            }
        }

        host.Step();
    }
}
