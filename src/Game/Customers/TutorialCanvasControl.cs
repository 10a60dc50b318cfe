using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// The tutorial overlay: a pointing hand that glides to a screen point (a bin, a tray, a bead) and
/// mimes a tap, a slide or a drag there. The hand's animator plays the gesture from the bools
/// "Clicking", "Sliding" and "Dragging"; this component only moves the hand, tells the drag how far
/// to go, and hides the overlay when there is nothing to show.
/// </summary>
public sealed class TutorialCanvasControl : Behaviour
{
    public const string ClickingParameter = "Clicking";
    public const string SlidingParameter = "Sliding";
    public const string DraggingParameter = "Dragging";

    /// <summary>Share of the remaining way the hand covers per second of game time.</summary>
    private const float GlideRate = 8f;

    public enum AnimationState
    {
        None = 0,
        Clicking = 1,
        Slide = 2,

        /// <summary>Press, drag along <see cref="dragOffset"/>, let go.</summary>
        Drag = 3,
    }

    public AnimationState targetState;

    /// <summary>Screen point the hand glides to; none until the first gesture.</summary>
    public Vector3? targetPosition;

    /// <summary>The hand; its position is the fingertip on screen.</summary>
    public Transform? handTransform;

    public Animator? handAnimator;

    /// <summary>Where the drag gesture goes from the point it presses, in the overlay's reference units.</summary>
    public Vector3 dragOffset;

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
        handAnimator?.SetBool(DraggingParameter, false);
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
        else if (state == AnimationState.Drag)
        {
            handAnimator?.SetBool(DraggingParameter, true);
        }
    }

    /// <summary>Shows the hand pressing at screen point <paramref name="from"/> and dragging to <paramref name="to"/>, over and over.</summary>
    public void SetDragAnimation(Vector3 from, Vector3 to)
    {
        // Shown first: a hidden overlay's canvas has not been fitted to the current screen yet.
        SetAnimationState(from, AnimationState.Drag);
        float scale = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        if (scale <= 0f)
        {
            scale = 1f;
        }

        dragOffset = new Vector3((to.X - from.X) / scale, (to.Y - from.Y) / scale, 0f);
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
