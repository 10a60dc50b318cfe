/*
 * Builds the tutorial hand's object tree once and leaves all later movement to an animator whose
 * looping clips are computed in code instead of stored as keyframes. Build hands the outer Hand
 * rect to the control, while the clips write only to its children, so a gesture plays relative to
 * wherever that rect stands. HandController makes one state per gesture; each clip callback turns
 * its progress into an offset, scale and alpha for Pose, and the gestures time their ripple
 * through Spread. The control's bool parameters choose which state runs.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Builds the tutorial overlay: the cartoon hand (fingertip on the hand object's position) with a
/// ripple that spreads where it taps, and its animator. Tapping: the hand comes in from below
/// right, presses, lets go with a ripple and backs off, over and over. Sliding: it fades in at the
/// left, presses, drags across to the right, lets go and fades out. Dragging: it presses where it
/// stands, drags the way the control's drag offset says, lets go and fades out. Idle: a slow bob. The overlay
/// starts hidden, the hand waiting below the bottom edge so it glides up to its first target.
/// </summary>
internal static class TutorialScreenBuilder
{
    /// <summary>
    /// Higher than the tray canvas's 20, so the hand draws over the tray titles and badges.
    /// </summary>
    public const int SortingOrder = 40;

    /// <summary>Size of the drawn hand in reference units.</summary>
    public static readonly Vector2 HandSize = new(200f, 250f);

    private const float RippleSize = 160f;
    /// <summary>
    /// Length of one loop. The clips work in fractions of it, so a new value stretches the whole
    /// gesture: the press at 0.4 starts 0.44 s into these 1.1 s.
    /// </summary>
    private const float TapSeconds = 1.1f;
    private const float SlideSeconds = 2.2f;
    private const float DragSeconds = 2f;
    private const float IdleSeconds = 1.6f;

    /// <summary>Half the length of the slide gesture, in reference units (about a tray slot each way).</summary>
    private const float SlideReach = 250f;

    /// <summary>
    /// Offset of the raised fingertip from its target. The tap clip starts and ends on it, so the
    /// loop joins without a jump.
    /// </summary>
    private static readonly Vector3 hover = new(40f, -52f, 0f);

    public static TutorialCanvasControl Build()
    {
        var canvas = UiBuilder.Canvas("Tutorial Canvas", SortingOrder);
        var control = canvas.GameObject.AddComponent<TutorialCanvasControl>();

        var hand = UiBuilder.Rect("Hand", canvas, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, -320f));
        // A sibling of Hand Motion, not a child: the ring stays where the finger pressed while the
        // hand drags away, and takes on neither its scale nor its fade.
        var ripple = UiBuilder.Image(UiBuilder.Rect("Tap Ripple", hand, new Vector2(0.5f, 0.5f), new Vector2(RippleSize, RippleSize)), Color.Clear);
        ripple.Sprite = TutorialHandArt.Ripple;
        var motion = UiBuilder.Rect("Hand Motion", hand, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var fade = motion.GameObject.AddComponent<CanvasGroup>();
        // Keeps the picture from catching taps meant for whatever it points at.
        fade.BlocksRaycasts = false;
        var picture = UiBuilder.Rect("Hand Image", motion, new Vector2(0.5f, 0.5f), HandSize);
        // Puts the fingertip on the motion object's origin, so the scaling in Pose shrinks the
        // hand towards the fingertip and the tip stays on target.
        picture.Pivot = TutorialHandArt.FingertipPivot;
        UiBuilder.Image(picture, Color.White).Sprite = TutorialHandArt.Hand;

        control.handTransform = hand.Transform;
        control.handAnimator = hand.GameObject.AddComponent<Animator>();
        control.handAnimator.Controller = HandController(control, motion.Transform, fade, ripple);
        canvas.GameObject.SetActive(false);
        return control;
    }

    /// <summary>
    /// The states share one hand and one ripple, so every clip must set offset, scale, alpha and
    /// ripple on each sample; anything left out would keep the value of the state before.
    /// </summary>
    private static AnimatorController HandController(TutorialCanvasControl control, Transform motion, CanvasGroup fade, Image ripple)
    {
        var controller = new AnimatorController("Tutorial Hand");
        controller.AddBool(TutorialCanvasControl.ClickingParameter);
        controller.AddBool(TutorialCanvasControl.SlidingParameter);
        controller.AddBool(TutorialCanvasControl.DraggingParameter);
        var layer = controller.BaseLayer;
        var rippleTransform = ripple.Transform;

        var idle = layer.AddState("Idle", new AnimationClip("Idle", IdleSeconds, looping: true, (_, t) =>
        {
            // One whole sine period, 10 units up at t = 0.25 and 10 down at 0.75, back at zero
            // where the loop restarts.
            Pose(motion, fade, new Vector3(0f, 10f * MathF.Sin(2f * MathF.PI * t), 0f), 1f, 1f);
            ripple.Color = Color.Clear;
        }));

        var clicking = layer.AddState("Clicking", new AnimationClip("Clicking", TapSeconds, looping: true, (_, t) =>
        {
            Vector3 offset;
            float scale = 1f;
            if (t < 0.4f)
            {
                offset = Vector3.Lerp(hover, Vector3.Zero, Easing.Evaluate(Ease.InOutQuad, t / 0.4f));
            }
            else if (t < 0.64f)
            {
                offset = Vector3.Zero;
                // Half a sine wave: scale 1 at both ends of the press and 0.86 at its deepest, t =
                // 0.52.
                scale = 1f - (0.14f * MathF.Sin(MathF.PI * (t - 0.4f) / 0.24f));
            }
            else
            {
                offset = Vector3.Lerp(Vector3.Zero, hover, Easing.Evaluate(Ease.InOutQuad, (t - 0.64f) / 0.36f));
            }

            Pose(motion, fade, offset, scale, 1f);
            // Runs from t = 0.46 to 0.9, so the ring is gone before the loop restarts.
            Spread(rippleTransform, ripple, Vector3.Zero, (t - 0.46f) / 0.44f);
        }));

        var sliding = layer.AddState("Sliding", new AnimationClip("Sliding", SlideSeconds, looping: true, (_, t) =>
        {
            var left = new Vector3(-SlideReach, 0f, 0f);
            var right = new Vector3(SlideReach, 0f, 0f);
            var lift = new Vector3(0f, -40f, 0f);
            Vector3 offset;
            float scale = 1f;
            float alpha = 1f;
            if (t < 0.12f)
            {
                offset = left + lift;
                alpha = t / 0.12f;
            }
            else if (t < 0.22f)
            {
                float u = (t - 0.12f) / 0.1f;
                // Lands and presses together: at t = 0.17, u is 0.5, the finger is 20 units below
                // the line and the scale is 0.94.
                offset = left + ((1f - u) * lift);
                scale = 1f - (0.12f * u);
            }
            else if (t < 0.7f)
            {
                offset = Vector3.Lerp(left, right, Easing.Evaluate(Ease.InOutSine, (t - 0.22f) / 0.48f));
                // Must equal the scale the press ends on and the release starts from, or the hand
                // visibly jumps.
                scale = 0.88f;
            }
            else if (t < 0.8f)
            {
                float u = (t - 0.7f) / 0.1f;
                offset = right + (u * lift);
                scale = 0.88f + (0.12f * u);
            }
            else
            {
                offset = right + lift;
                // Reaches 0 at t = 1, and the next loop starts at 0, which hides the jump from
                // right back to left.
                alpha = 1f - ((t - 0.8f) / 0.2f);
            }

            Pose(motion, fade, offset, scale, alpha);
            Spread(rippleTransform, ripple, left, (t - 0.18f) / 0.3f);
        }));

        var dragging = layer.AddState("Dragging", new AnimationClip("Dragging", DragSeconds, looping: true, (_, t) =>
        {
            // Read on every sample, not when the clip is built, so a changed drag offset shows
            // without rebuilding the controller.
            var end = control.dragOffset;
            var lift = new Vector3(30f, -40f, 0f);
            Vector3 offset;
            float scale = 1f;
            float alpha = 1f;
            if (t < 0.12f)
            {
                offset = lift;
                alpha = t / 0.12f;
            }
            else if (t < 0.24f)
            {
                float u = (t - 0.12f) / 0.12f;
                offset = (1f - u) * lift;
                scale = 1f - (0.12f * u);
            }
            else if (t < 0.72f)
            {
                offset = Vector3.Lerp(Vector3.Zero, end, Easing.Evaluate(Ease.InOutSine, (t - 0.24f) / 0.48f));
                scale = 0.88f;
            }
            else if (t < 0.82f)
            {
                float u = (t - 0.72f) / 0.1f;
                offset = end + (u * lift);
                scale = 0.88f + (0.12f * u);
            }
            else
            {
                offset = end + lift;
                alpha = 1f - ((t - 0.82f) / 0.18f);
            }

            Pose(motion, fade, offset, scale, alpha);
            Spread(rippleTransform, ripple, Vector3.Zero, (t - 0.2f) / 0.3f);
        }));

        layer.DefaultState = idle;
        // At most one bool should be true at a time: with two set, each of those gestures has a
        // satisfied exit to the other. The exits to idle test only the state's own bool.
        idle.AddTransition(clicking).WhenTrue(TutorialCanvasControl.ClickingParameter);
        idle.AddTransition(sliding).WhenTrue(TutorialCanvasControl.SlidingParameter);
        clicking.AddTransition(sliding).WhenTrue(TutorialCanvasControl.SlidingParameter);
        clicking.AddTransition(idle).WhenFalse(TutorialCanvasControl.ClickingParameter);
        sliding.AddTransition(clicking).WhenTrue(TutorialCanvasControl.ClickingParameter);
        sliding.AddTransition(idle).WhenFalse(TutorialCanvasControl.SlidingParameter);
        idle.AddTransition(dragging).WhenTrue(TutorialCanvasControl.DraggingParameter);
        clicking.AddTransition(dragging).WhenTrue(TutorialCanvasControl.DraggingParameter);
        sliding.AddTransition(dragging).WhenTrue(TutorialCanvasControl.DraggingParameter);
        dragging.AddTransition(clicking).WhenTrue(TutorialCanvasControl.ClickingParameter);
        dragging.AddTransition(sliding).WhenTrue(TutorialCanvasControl.SlidingParameter);
        dragging.AddTransition(idle).WhenFalse(TutorialCanvasControl.DraggingParameter);
        return controller;
    }

    private static void Pose(Transform motion, CanvasGroup fade, Vector3 offset, float scale, float alpha)
    {
        motion.LocalPosition = offset;
        motion.LocalScale = new Vector3(scale, scale, 1f);
        fade.Alpha = alpha;
    }

    /// <summary>The ripple at <paramref name="at"/>, <paramref name="u"/> of the way through its spread (hidden outside 0..1).</summary>
    private static void Spread(Transform rippleTransform, Image ripple, Vector3 at, float u)
    {
        // Callers pass unclamped progress and rely on this check: a tap at t = 0.3 gives about
        // -0.36, before its ripple begins.
        if (u is < 0f or > 1f)
        {
            ripple.Color = Color.Clear;
            return;
        }

        // Grows from 0.3 to 1.4 times RippleSize, 48 to 224 units, quickly at first and then
        // slowing.
        float size = 0.3f + (1.1f * Easing.Evaluate(Ease.OutQuad, u));
        rippleTransform.LocalPosition = at;
        rippleTransform.LocalScale = new Vector3(size, size, 1f);
        float fadeOut = 1f - u;
        // Squaring makes the ring fade early: alpha is 0.85 at the start, about 0.21 halfway and 0
        // at the end.
        ripple.Color = Color.White.WithAlpha(0.85f * fadeOut * fadeOut);
    }
}
