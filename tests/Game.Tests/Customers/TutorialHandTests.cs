/*
 * Drives the tutorial hand through its gestures and checks where it moves, which animator flag and
 * state it is in, and how its artwork lines up with the fingertip. The constructor opens an empty
 * scene and builds the hand there, so each test starts with a hand that has had no target. Tests
 * set a gesture, step the host and then read the transforms. Those that measure motion step by
 * FrameTime, because the expected values depend on the frame length.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Scenes;
using BeadBench.Game.Tests.Fixtures;
using static BeadBench.Game.Customers.TutorialCanvasControl;

namespace BeadBench.Game.Tests.Customers;

public sealed class TutorialHandTests : IDisposable
{
    /// <summary>
    /// At rate 8 this frame length closes 8/60, about 13%, of the remaining distance.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    private readonly EngineHost host = new();
    private readonly TutorialCanvasControl hand;

    public TutorialHandTests()
    {
        // The scene must be open before the hand is built into it.
        SceneFixture.OpenEmptyScene(host);
        hand = TutorialScreenBuilder.Build();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheHandGlidesTowardEachNewTargetAtRateEight()
    {
        hand.SetAnimationState(new Vector3(400f, 600f, 0f), AnimationState.Clicking);
        // Read after the gesture is set but before any frame runs, so it is the point from which
        // the first glide step starts.
        var start = hand.handTransform!.Position;
        var target = new Vector3(400f, 600f, 0f);

        host.Step(FrameTime);
        var expected = start + ((target - start) * (8f * FrameTime));
        AssertClose(expected, hand.handTransform.Position);

        host.Step(FrameTime);
        // The share applies to what is left, not to the whole way: after two frames about 75% of
        // the first distance remains (0.867 × 0.867).
        expected += (target - expected) * (8f * FrameTime);
        AssertClose(expected, hand.handTransform.Position);

        host.RunSeconds(2f, FrameTime);
        AssertClose(target, hand.handTransform.Position, 0.5f);

        // A new target: the hand sets off from where it is, not from the start.
        var next = new Vector3(100f, 300f, 0f);
        hand.SetAnimationState(next, AnimationState.Slide);
        host.Step(FrameTime);
        // The wider tolerance covers the hand having only come near the old target, not exactly
        // onto it.
        AssertClose(target + ((next - target) * (8f * FrameTime)), hand.handTransform.Position, 0.5f);

        // A long frame moves it all the way, never past the target.
        host.Step(0.5f);
        // Rate 8 times 0.5 s gives a share of 4, so without a cap at 1 the hand would land three
        // times the remaining distance beyond the target.
        AssertClose(next, hand.handTransform.Position, 0.5f);
    }

    [Fact]
    public void TheFirstTargetIsKeptAsGivenAndLaterOnesLieOnTheScreenPlane()
    {
        hand.SetAnimationState(new Vector3(10f, 20f, 6.5f), AnimationState.Clicking);
        // Compared exactly, depth included, because AssertClose ignores Z: the first target keeps
        // its 6.5, while the next one's 7 becomes 0.
        Assert.Equal(new Vector3(10f, 20f, 6.5f), hand.TargetPosition);

        hand.SetAnimationState(new Vector3(30f, 40f, 7f), AnimationState.Clicking);
        Assert.Equal(new Vector3(30f, 40f, 0f), hand.TargetPosition);
    }

    [Theory]
    [InlineData(AnimationState.Clicking, true, false, "Clicking")]
    [InlineData(AnimationState.Slide, false, true, "Sliding")]
    public void EachGestureSetsOnlyItsOwnFlagAndPlaysIt(AnimationState state, bool clicking, bool sliding, string animatorState)
    {
        // Start from the other gesture so a flag left over would show.
        hand.SetAnimationState(new Vector3(200f, 200f, 0f), state == AnimationState.Slide ? AnimationState.Clicking : AnimationState.Slide);
        // Lets the animator enter the first gesture, so the second one has to switch it over.
        host.RunFrames(3);

        hand.SetAnimationState(new Vector3(300f, 300f, 0f), state);
        host.RunFrames(3);

        var animator = hand.handAnimator!;
        Assert.True(hand.GameObject.ActiveSelf);
        Assert.Equal(clicking, animator.GetBool(ClickingParameter));
        Assert.Equal(sliding, animator.GetBool(SlidingParameter));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(animatorState));
        Assert.Equal(state, hand.targetState);
    }

    [Fact]
    public void NoneHidesTheOverlayAndTheNextGestureShowsItAgain()
    {
        hand.SetAnimationState(new Vector3(200f, 200f, 0f), AnimationState.Clicking);
        host.RunFrames(3);

        hand.SetAnimationState(Vector3.Zero, AnimationState.None);
        host.RunFrames(3);
        Assert.False(hand.GameObject.ActiveSelf);
        // The flags must be cleared on hiding, or the old gesture would still be set when the
        // overlay returns.
        Assert.False(hand.handAnimator!.GetBool(ClickingParameter));
        Assert.False(hand.handAnimator.GetBool(SlidingParameter));

        // The other gesture is used here, so a leftover Clicking state could not pass for the new
        // one.
        hand.SetAnimationState(new Vector3(500f, 500f, 0f), AnimationState.Slide);
        host.RunFrames(3);
        Assert.True(hand.GameObject.ActiveSelf);
        Assert.True(hand.handAnimator.GetBool(SlidingParameter));
        Assert.True(hand.handAnimator.GetCurrentAnimatorStateInfo(0).IsName("Sliding"));
    }

    [Fact]
    public void ATapPressesTheHandDownAndSpreadsARippleAtTheFingertip()
    {
        hand.SetAnimationState(new Vector3(540f, 700f, 0f), AnimationState.Clicking);
        var motion = hand.handTransform!.Find("Hand Motion")!;
        var ripple = hand.handTransform.Find("Tap Ripple")!.GetComponent<Image>()!;
        float smallest = float.MaxValue;
        float brightest = 0f;
        // The condition never holds, so this samples all 70 frames, a little over a second, and
        // its result is ignored.
        host.RunUntil(() =>
        {
            smallest = MathF.Min(smallest, motion.LocalScale.X);
            brightest = MathF.Max(brightest, ripple.Color.A);
            return false;
        }, maxFrames: 70, frameTime: FrameTime);

        // Both bounds matter: a hand that never presses stays above 0.9, and one that shrinks too
        // far falls below 0.84.
        Assert.InRange(smallest, 0.84f, 0.9f);
        Assert.InRange(brightest, 0.5f, 0.9f);
    }

    /// <summary>The drag gesture presses where it is sent and carries the fingertip to the screen point it was given.</summary>
    [Fact]
    public void ADragPressesAtItsStartAndCarriesTheFingertipToItsEnd()
    {
        // A half-size window, so the drag has to be turned from pixels into the overlay's units.
        host.Resize(540, 960);
        hand.SetAnimationState(null, AnimationState.None);
        host.Step(FrameTime);
        var from = new Vector3(300f, 500f, 0f);
        var to = new Vector3(340f, 900f, 0f);
        hand.SetDragAnimation(from, to);
        // Lets the hand arrive first, so its approach is not taken for an end of the drag.
        host.RunSeconds(1.5f, FrameTime);
        var image = hand.handTransform!.Find("Hand Motion")!.Find("Hand Image")!;
        // Opposite extremes as seeds make the first sample replace both. Whole points are kept so
        // that the end can be checked in X as well as Y.
        var lowest = new Vector3(float.MaxValue);
        var highest = new Vector3(float.MinValue);
        host.RunUntil(() =>
        {
            var tip = image.Position;
            if (tip.Y < lowest.Y)
            {
                lowest = tip;
            }

            if (tip.Y > highest.Y)
            {
                highest = tip;
            }

            return false;
        }, maxFrames: 130, frameTime: FrameTime);

        Assert.True(hand.handAnimator!.GetCurrentAnimatorStateInfo(0).IsName("Dragging"));
        Assert.True(hand.handAnimator.GetBool(DraggingParameter));
        Assert.False(hand.handAnimator.GetBool(ClickingParameter) || hand.handAnimator.GetBool(SlidingParameter));
        // The press lands at the start (the hand comes in a little below it); the drag reaches the end.
        AssertClose(to, highest, 3f);
        // Allows 475 to 501 for a start at 500.
        Assert.InRange(lowest.Y, from.Y - 25f, from.Y + 1f);
    }

    [Fact]
    public void TheFingertipPivotSitsOnTheTipOfThePaintedFinger()
    {
        var texture = TutorialHandArt.Hand.Texture;
        var pivot = TutorialHandArt.FingertipPivot;
        // The pivot is a fraction of the texture size, so it is scaled to a pixel here; Y grows in
        // the direction the finger points.
        int x = (int)(pivot.X * texture.Width);
        int y = (int)(pivot.Y * texture.Height);

        // Just inside the tip: opaque; a little beyond it: only the soft shadow at most.
        Assert.Equal(1f, texture.GetPixel(x, y - 6).A, 2);
        // The clamp keeps the sample inside the texture when the tip lies within ten pixels of the
        // edge.
        Assert.True(texture.GetPixel(x, Math.Min(texture.Height - 1, y + 10)).A < 0.3f);
        Assert.Equal(0f, texture.GetPixel(0, texture.Height - 1).A);
        Assert.Equal(0f, texture.GetPixel(texture.Width - 1, texture.Height - 1).A);
    }

    /// <summary>
    /// Compares X and Y only, with the tolerance itself still passing; a difference in depth goes
    /// unnoticed.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-2f)
    {
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), new Vector2(actual.X, actual.Y)) <= tolerance, $"expected {expected}, was {actual}");
    }
}
