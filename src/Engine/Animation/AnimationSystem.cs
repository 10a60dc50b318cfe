namespace BeadBench.Engine;

/// <summary>
/// Evaluates every active and enabled <see cref="Animator"/> once per frame, after late updates,
/// so parameters the game sets in Update or LateUpdate act in the same frame.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<Animator?> animators = new(64);
    private bool hasGaps;

    public int Order => -100;

    public int Count => animators.Count;

    internal void Register(Animator animator) => animators.Add(animator);

    internal void Unregister(Animator animator)
    {
        int i = animators.IndexOf(animator);
        if (i >= 0)
        {
            // Cleared, not removed: this may run while the list is walked (an event disabling its animator).
            animators[i] = null;
            hasGaps = true;
        }
    }

    public void PostLateUpdate()
    {
        float scaled = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        int count = animators.Count;
        for (int i = 0; i < count; i++)
        {
            var animator = animators[i];
            if (animator is null || !animator.IsActiveAndEnabled || animator.IsPendingDestroy)
            {
                continue;
            }

            try
            {
                animator.Evaluate(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
            }
            catch (Exception e)
            {
                World.Report(e, animator);
            }
        }

        if (hasGaps)
        {
            animators.RemoveAll(static a => a is null);
            hasGaps = false;
        }
    }
}
