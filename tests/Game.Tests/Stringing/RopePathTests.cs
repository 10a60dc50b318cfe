/*
 * Exercises RopePath on hand-made strands: growth over time, tapping to hurry it, tightening, path
 * lookup and clearing. Tests that grow, tighten or clear a rope step the host once first, because
 * that first frame hides the pieces and measures the longer strand. After that, growth comes
 * either from frames with isExpanding set or from direct IncrementDistanceValue calls, and both
 * move distanceOn. The host uses a fixed frame of a sixtieth of a second, so frame counts convert
 * exactly to seconds.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;
using static BeadBench.Game.Tests.Stringing.RopeFixture;

namespace BeadBench.Game.Tests.Stringing;

public sealed class RopePathTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost host = new(new EngineHostOptions { FrameTime = Frame });

    public void Dispose() => host.Dispose();

    [Fact]
    public void FirstFrameHidesEveryPieceAndMeasuresTheLongerStrand()
    {
        var rope = Rope([1f, 1f], [1f, 1.5f, 0.5f]);
        host.Step();

        Assert.All(rope.allStringsLeft.Concat(rope.allStringsRight), p => Assert.False(p.GameObject.ActiveSelf));
        // The right strand is longer, 1 + 1.5 + 0.5 = 3 against 2, so it sets the total. The speed
        // per second is that total times the starting expandSpeed: 3 × 0.3 = 0.9.
        Assert.Equal(3f, rope.distanceTotal, 5);
        Assert.Equal(0.9f, rope.distanceDelta, 5);
        Assert.False(rope.isDone);
    }

    [Fact]
    public void GrowthRunsAlongBothStrandsAndTheLongerOneFinishesInAboutThreePointThreeSeconds()
    {
        var rope = Rope([1f, 1f], [1f, 1.5f, 0.5f]);
        host.Step();
        // Half a second without isExpanding shows that growth waits for the flag.
        host.RunFrames(30);
        Assert.All(rope.allStringsLeft, p => Assert.False(p.GameObject.ActiveSelf));

        rope.isExpanding = true;
        int frames = 0;
        int leftDoneAt = -1;
        // The frame cap turns a rope that never finishes into a failed range check instead of an
        // endless loop.
        while (!rope.isDone && frames < 1000)
        {
            host.Step();
            frames++;
            if (leftDoneAt < 0 && Grown(rope.allStringsLeft[^1]))
            {
                leftDoneAt = frames;
            }

            // Both strands have grown the same length at every moment until the shorter one ends.
            float grown = MathF.Min(rope.distanceOn, 2f);
            Assert.Equal(grown, rope.allStringsLeft.Sum(p => p.expandDistance), 3);
            Assert.Equal(rope.distanceOn, rope.allStringsRight.Sum(p => p.expandDistance), 3);
        }

        // At 0.9 units per second the left strand's 2 units take about 2.22 seconds and the right
        // strand's 3 units about 3.33. The ranges leave room for rounding up to a whole frame.
        Assert.InRange(leftDoneAt * Frame, 2.2f, 2.25f);
        Assert.InRange(frames * Frame, 3.32f, 3.36f);
        Assert.All(rope.allStringsRight, p => Assert.True(Grown(p)));

        // Once grown, nothing grows any further.
        float on = rope.distanceOn;
        host.RunFrames(10);
        Assert.Equal(on, rope.distanceOn);
    }

    [Fact]
    public void AFrameLongerThanAPieceFinishesItAndCarriesOnIntoTheNext()
    {
        var rope = Rope([1f, 1f, 1f], [0.5f]);
        host.Step();

        // On the left, 1.25 fills the first piece and carries 0.25 into the second, leaving the
        // third hidden. On the right the same step overshoots the lone 0.5 piece, which finishes
        // while its index stays at 0.
        rope.IncrementDistanceValue(1.25f);

        var (first, second, third) = (rope.allStringsLeft[0], rope.allStringsLeft[1], rope.allStringsLeft[2]);
        Assert.True(Grown(first));
        AssertNear(first.BodyInfo.positionLoose, first.BodyTransform!.LocalPosition);
        Assert.Equal(1f, first.BodyTransform.LocalScale.Z, 5);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Equal(0.25f, second.expandDistance, 5);
        Assert.Equal(0.25f, second.BodyTransform!.LocalScale.Z, 5);
        Assert.Equal(0.1f, second.BodyTransform.LocalScale.X, 5);
        // A quarter grown: a quarter of the way from the end point to the body's loose centre.
        AssertNear(Vector3.Lerp(second.EndTransform!.LocalPosition, second.BodyInfo.positionLoose, 0.25f), second.BodyTransform.LocalPosition);
        Assert.False(third.GameObject.ActiveSelf);
        Assert.Equal(1, rope.maxILeft);
        Assert.Equal(0, rope.maxIRight);
        Assert.True(Grown(rope.allStringsRight[0]));
        Assert.False(rope.isDone);
    }

    [Fact]
    public void ZeroOrNegativeGrowthCountsButShowsNothing()
    {
        var rope = Rope([1f], [1f]);
        host.Step();

        // Both steps are added to distanceOn, 0 - 0.5 = -0.5, yet the piece stays hidden and its
        // own length stays at 0 rather than going negative.
        rope.IncrementDistanceValue(0f);
        rope.IncrementDistanceValue(-0.5f);

        Assert.Equal(-0.5f, rope.distanceOn);
        Assert.False(rope.allStringsLeft[0].GameObject.ActiveSelf);
        Assert.Equal(0f, rope.allStringsLeft[0].expandDistance);
    }

    [Fact]
    public void ATapDuringGrowthHurriesItOnlyOnceHalfAUnitHasGrown()
    {
        var rope = Rope([5f], [5f]);
        host.Step();
        rope.isExpanding = true;

        // Nothing has grown yet, so this tap must leave the speed alone.
        host.Pointer.Tap(new Vector2(10f, 10f));
        Assert.Equal(0.3f, rope.expandSpeed);

        host.RunUntil(() => rope.distanceOn > 0.5f);
        host.Pointer.Tap(new Vector2(10f, 10f));
        Assert.Equal(0.35f, rope.expandSpeed);
        // The rate is recomputed together with the speed, from 5 × 0.3 = 1.5 to 5 × 0.35 = 1.75
        // units per second. The next tap changes nothing more.
        Assert.Equal(5f * 0.35f, rope.distanceDelta, 5);

        host.Pointer.Tap(new Vector2(10f, 10f));
        Assert.Equal(0.35f, rope.expandSpeed);
    }

    /// <summary>
    /// Values outside 0 to 1 are held at the nearest end: -1 gives the loose pose and 2.5 the tight
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(2.5f, 1f)]
    public void SetTightnessBlendsEveryPieceAndClamps(float value, float expected)
    {
        var rope = Rope([1f, 2f], [1f]);
        host.Step();

        rope.SetTightness(value);

        foreach (var piece in rope.allStringsLeft.Concat(rope.allStringsRight))
        {
            AssertNear(Vector3.Lerp(piece.EndInfo.positionLoose, piece.EndInfo.positionTight, expected), piece.EndTransform!.LocalPosition);
            AssertNear(Vector3.Lerp(piece.BodyInfo.positionLoose, piece.BodyInfo.positionTight, expected), piece.BodyTransform!.LocalPosition);
            AssertNear(Vector3.Lerp(piece.BodyInfo.scaleLoose, piece.BodyInfo.scaleTight, expected), piece.BodyTransform.LocalScale);
            // Loose and tight rotations are a quarter turn apart, so a tightness of 0.5 should
            // give 45 degrees. The length check below catches a blend that is not normalised.
            float angle = MathUtil.Angle(piece.BodyInfo.rotationLoose, piece.BodyTransform.LocalRotation);
            Assert.Equal(90f * expected, angle, 0.5f);
            Assert.Equal(1f, piece.BodyTransform.LocalRotation.Length(), 4);
        }
    }

    /// <summary>
    /// The cases fit twelve points per stretch: 25 is 2 × 12 + 1, so stretch 2, point 1. Fractions
    /// are cut off (11.9 gives point 11), and values past either end stay on the first or last
    /// point.
    /// </summary>
    [Theory]
    [InlineData(25f, 2, 1)]
    [InlineData(0f, 0, 0)]
    [InlineData(11.9f, 0, 11)]
    [InlineData(36f, 2, 11)]
    [InlineData(-4f, 0, 0)]
    public void ReturnPathPositionPicksStretchAndPointAndRotatesIntoTheWorld(float pathOn, int stretch, int point)
    {
        var rope = new GameObject("Rope").AddComponent<RopePath>();
        // A position away from the origin makes it visible if the lookup were to add it to the
        // result.
        rope.Transform.Position = new Vector3(5f, 5f, 5f);
        rope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var path = new List<PositionalData>();
        for (int s = 0; s < 3; s++)
        {
            var points = new Vector3[RopePath.pathQuality];
            for (int p = 0; p < points.Length; p++)
            {
                // Each point carries its own stretch and index as x and y, so the returned vector
                // tells which one was picked. Stretch 2, point 1 is (2, 1, 1), which the quarter
                // turn takes to (1, 1, -2).
                points[p] = new Vector3(s, p, 1f);
            }

            path.Add(new PositionalData { connectingPoints = points });
        }

        var result = rope.ReturnPathPosition(path, pathOn);

        // Rotated a quarter turn about up, with no position added.
        AssertNear(Vector3.Transform(new Vector3(stretch, point, 1f), rope.Transform.Rotation), result);
    }

    /// <summary>
    /// Covers a null list, an empty list and a stretch whose points were never set.
    /// </summary>
    [Fact]
    public void ReturnPathPositionWithoutADescriptionIsZero()
    {
        var rope = new GameObject("Rope").AddComponent<RopePath>();
        Assert.Equal(Vector3.Zero, rope.ReturnPathPosition(null, 3f));
        Assert.Equal(Vector3.Zero, rope.ReturnPathPosition([], 3f));
        Assert.Equal(Vector3.Zero, rope.ReturnPathPosition([new PositionalData()], 3f));
    }

    [Fact]
    public void ClearPathDestroysEveryPieceAtOnce()
    {
        var rope = Rope([1f, 1f], [1f]);
        host.Step();
        // Growing by 1.5 moves the left index to 1 and distanceOn above zero, so the resets
        // checked at the end are real changes.
        rope.IncrementDistanceValue(1.5f);
        // The copy is needed because ClearPath empties the strand lists, and the pieces must still
        // be reachable to check that they are destroyed.
        var pieces = rope.allStringsLeft.Concat(rope.allStringsRight).ToList();

        rope.ClearPath();
        host.Step();

        Assert.Empty(rope.allStringsLeft);
        Assert.Empty(rope.allStringsRight);
        Assert.All(pieces, p => Assert.True(p.GameObject.IsDestroyed));
        Assert.Equal(0, rope.maxILeft);
        Assert.Equal(0f, rope.distanceOn);
    }
}
