using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// The tutorial overlay: a pointing hand that glides to a screen point (a bin, a tray) and mimes a
/// tap or a slide there. The hand's animator plays the gesture from the bools "Clicking" and
/// "Sliding"; this component only moves the hand and hides the overlay when there is nothing to show.
/// </summary>
public sealed class TutorialCanvasControl : Behaviour
{
    public const string ClickingParameter = "Clicking";
    public const string SlidingParameter = "Sliding";

    /// <summary>Share of the remaining way the hand covers per second of game time.</summary>
    private const float GlideRate = 8f;

    public enum AnimationState
    {
        None = 0,
        Clicking = 1,
        Slide = 2,
    }

    public AnimationState targetState;

    /// <summary>Screen point the hand glides to; none until the first gesture.</summary>
    public Vector3? targetPosition;

    /// <summary>The hand; its position is the fingertip on screen.</summary>
    public Transform? handTransform;

    public Animator? handAnimator;

    /// <summary>
    /// The first target is kept as given; later ones are flattened onto the screen plane (z = 0),
    /// since a projected point's depth means nothing to the overlay.
    /// </summary>
    public Vector3? TargetPosition
    {
        get => targetPosition;
        set => targetPosition = targetPosition is null || value is not { } v ? value : new Vector3(v.X, v.Y, 0f);
    }

    /// <summary>Shows the hand miming <paramref name="state"/> at <paramref name="target"/>; <see cref="AnimationState.None"/> hides the overlay.</summary>
    public void SetAnimationState(Vector3? target, AnimationState state)
    {
        // Shown first: an animator that is switched on afterwards would start from its defaults and lose the flags.
        GameObject.SetActive(state != AnimationState.None);
        handAnimator?.SetBool(ClickingParameter, false);
        handAnimator?.SetBool(SlidingParameter, false);
        TargetPosition = target;
        targetState = state;
        if (state == AnimationState.Slide)
        {
            handAnimator?.SetBool(SlidingParameter, true);
        }
        else if (state == AnimationState.Clicking)
        {
            handAnimator?.SetBool(ClickingParameter, true);
        }
    }

    protected override void Update()
    {
        if (targetPosition is not { } target || handTransform is null)
        {
            return;
        }

        var position = handTransform.Position;
        handTransform.Position = position + ((target - position) * MathUtil.Clamp01(Time.DeltaTime * GlideRate));
    }
}
