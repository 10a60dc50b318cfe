/*
 * Lays cord through pets' bead rows and checks the strands that result. A typical test adds a
 * RopePath to a pet, turns the rows into a CordLayout and passes both to CordBuilder.Build, which
 * fills allStringsLeft and allStringsRight with pieces in growth order. Each piece stores a loose
 * and a tight pose, so the geometry is checked in both. The left strand passes just above the bead
 * centres and the right one just below, which is how Points and IndexOfBead find where a strand
 * meets a bead.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;
using static BeadBench.Game.Tests.Stringing.RopeFixture;

namespace BeadBench.Game.Tests.Stringing;

public sealed class CordBuilderTests : IDisposable
{
    /// <summary>
    /// Height of the left strand above a bead's centre; the right strand runs the same distance
    /// below, so callers negate it.
    /// </summary>
    private const float Lift = 0.007f;
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Body rows of 3, 5, an arm layer of two beads a side, 5 and 4, centred like authored pets.</summary>
    private static BeadPet ArmedPet()
    {
        var pet = new GameObject("Pet").AddComponent<BeadPet>();
        pet.beadRows.Add(BodyRow(pet, 3, 0.15f));
        pet.beadRows.Add(BodyRow(pet, 5, 0.05f));
        var arms = new BeadRow { isArmLayer = true, localPosition = new Vector3(0f, 0f, 0f) };
        // The inner arm beads stand at -0.3 and 0.3, leaving the wide gap in which the sag test
        // looks for the bridging pieces.
        foreach (var (x, part) in new[] { (-0.4f, BodyPart.LeftHand), (-0.3f, BodyPart.LeftArm), (0.3f, BodyPart.RightArm), (0.4f, BodyPart.RightHand) })
        {
            arms.beadSlots.Add(new BeadSlot { transform = pet.Transform, localPosition = new Vector3(x, 0f, 0f), bodyPart = part });
        }

        pet.beadRows.Add(arms);
        pet.beadRows.Add(BodyRow(pet, 5, -0.05f));
        pet.beadRows.Add(BodyRow(pet, 4, -0.15f));
        return pet;
    }

    /// <summary>
    /// Returns the row without adding it to the pet; the caller adds rows from top to bottom, the
    /// order in which the strands thread them.
    /// </summary>
    private static BeadRow BodyRow(BeadPet pet, int count, float y)
    {
        var row = new BeadRow { localPosition = new Vector3(0f, y, 0f) };
        // Filled right to left, so the cord must not simply follow list order.
        for (int i = count - 1; i >= 0; i--)
        {
            // Centres the row on x = 0 at a spacing of 0.1: four beads stand at -0.15, -0.05, 0.05
            // and 0.15, three at -0.1, 0 and 0.1. Dividing by 2f keeps the half step for even
            // counts.
            row.beadSlots.Add(new BeadSlot { transform = pet.Transform, localPosition = new Vector3((i - (count - 1) / 2f) * 0.1f, 0f, 0f) });
        }

        return row;
    }

    /// <summary>Every point of a strand in growth order, in one pose.</summary>
    private static List<Vector3> Points(List<StringPartControl> strand, bool tight)
    {
        var points = new List<Vector3>();
        foreach (var piece in strand)
        {
            // A piece's EndInfo is the point where it starts, so these points alone leave out the
            // far end of the strand.
            points.Add(tight ? piece.EndInfo.positionTight : piece.EndInfo.positionLoose);
        }

        // No piece follows the last one to supply its far end. The body's centre lies midway, so
        // the end is twice the centre minus the start: a start at 0 and a centre at 0.5 give 1.
        // The strand must hold at least one piece.
        var last = strand[^1];
        var body = tight ? last.BodyInfo.positionTight : last.BodyInfo.positionLoose;
        points.Add(2f * body - points[^1]);
        return points;
    }

    /// <summary>
    /// Gives the first matching point, or -1 if the strand misses the bead. The tolerance is far
    /// smaller than Lift, so a point of one strand cannot pass for the other's.
    /// </summary>
    private static int IndexOfBead(List<Vector3> points, Vector3 bead, float lift)
    {
        var target = bead + new Vector3(0f, lift, 0f);
        return points.FindIndex(p => Vector3.Distance(p, target) < 1e-4f);
    }

    [Fact]
    public void EachStrandThreadsEveryRowAndTheTwoCrossEachRowInOppositeDirections()
    {
        var pet = ArmedPet();
        var rope = pet.GameObject.AddComponent<RopePath>();
        var layout = CordLayout.FromRows(pet.beadRows, useComputedGeometry: false);
        CordBuilder.Build(rope, layout);

        foreach (bool tight in new[] { false, true })
        {
            var left = Points(rope.allStringsLeft, tight);
            var right = Points(rope.allStringsRight, tight);
            // The furthest point each strand has reached so far; -1 lets the first row match from
            // index 0 on.
            int lastLeft = -1;
            int lastRight = -1;
            for (int r = 0; r < layout.Rows.Count; r++)
            {
                // The layout lists beads from left to right even though the rows were filled the
                // other way, so rising point indices mean a strand travelling right.
                var beads = tight ? layout.Rows[r].Tight : layout.Rows[r].Loose;
                var leftIdx = beads.Select(b => IndexOfBead(left, b, Lift)).ToArray();
                var rightIdx = beads.Select(b => IndexOfBead(right, b, -Lift)).ToArray();
                Assert.All(leftIdx, i => Assert.True(i >= 0, $"left strand misses a bead of row {r}"));
                Assert.All(rightIdx, i => Assert.True(i >= 0, $"right strand misses a bead of row {r}"));

                // The left strand goes left to right through rows 0, 2, 4 and back through the others.
                bool leftGoesRight = r % 2 == 0;
                Assert.Equal(leftGoesRight ? leftIdx.Order() : leftIdx.OrderDescending(), leftIdx);
                Assert.Equal(leftGoesRight ? rightIdx.OrderDescending() : rightIdx.Order(), rightIdx);

                // Rows come one after another down the strand.
                Assert.True(leftIdx.Min() > lastLeft && rightIdx.Min() > lastRight);
                lastLeft = leftIdx.Max();
                lastRight = rightIdx.Max();
            }
        }
    }

    [Fact]
    public void PiecesJoinEndToEndInBothPosesAndGrowFromNothing()
    {
        var pet = ArmedPet();
        var rope = pet.GameObject.AddComponent<RopePath>();
        CordBuilder.Build(rope, CordLayout.FromPet(pet));

        foreach (var strand in new[] { rope.allStringsLeft, rope.allStringsRight })
        {
            for (int i = 0; i < strand.Count; i++)
            {
                var piece = strand[i];
                Assert.False(piece.GameObject.ActiveSelf);
                // A body with no length along z shows nothing, which is the state growth starts
                // from.
                Assert.Equal(0f, piece.BodyTransform!.LocalScale.Z);
                // The centre is half a piece away from its start, so twice that gap is the loose
                // length, and growth is measured in loose lengths.
                Assert.Equal(Vector3.Distance(piece.EndInfo.positionLoose, piece.BodyInfo.positionLoose) * 2f, piece.distance, 4);
                foreach (bool tight in new[] { false, true })
                {
                    var info = piece.BodyInfo;
                    var start = tight ? piece.EndInfo.positionTight : piece.EndInfo.positionLoose;
                    var centre = tight ? info.positionTight : info.positionLoose;
                    var rotation = tight ? info.rotationTight : info.rotationLoose;
                    float length = tight ? info.scaleTight.Z : info.scaleLoose.Z;
                    // The body, centred between the ends, reaches back along its z exactly to its start point.
                    AssertNear(start, centre - Vector3.Transform(Vector3.UnitZ, rotation) * (length / 2f));
                    // The last piece has no successor to meet.
                    if (i + 1 < strand.Count)
                    {
                        var next = tight ? strand[i + 1].EndInfo.positionTight : strand[i + 1].EndInfo.positionLoose;
                        AssertNear(next, centre + Vector3.Transform(Vector3.UnitZ, rotation) * (length / 2f));
                    }
                }

                // A quaternion and its negative describe the same rotation. A dot product of zero
                // or more means the two poses have matching signs, so blending from loose to tight
                // turns the short way.
                Assert.True(Quaternion.Dot(piece.BodyInfo.rotationLoose, piece.BodyInfo.rotationTight) >= 0f);
            }
        }

        // Both strands start together at the loop over the top row and meet again in the knot below the last.
        AssertNear(rope.allStringsLeft[0].EndInfo.positionTight, rope.allStringsRight[0].EndInfo.positionTight);
        // The top row lies at 0.15, so the loop has to clear it by more than 0.05.
        Assert.True(rope.allStringsLeft[0].EndInfo.positionTight.Y > 0.2f);
        // The strands grow side by side, so the total is the longer strand's length and not the
        // sum of both.
        Assert.Equal(Math.Max(rope.allStringsLeft.Sum(p => p.distance), rope.allStringsRight.Sum(p => p.distance)), rope.distanceTotal, 3);
    }

    [Fact]
    public void ACordLaidWithKeptPiecesMatchesANewOneAndMakesOnlyThePiecesItLacks()
    {
        // A finished piece's cord, grown and tight, carried away inside a holder.
        var reserve = new PieceReserve();
        var holder = new GameObject("Customer");
        var old = new GameObject("Old Pet", holder.Transform).AddComponent<BeadPet>();
        // One row of three needs fewer pieces than the armed pet, so the second cord must use up
        // the kept pieces and still make more.
        old.beadRows.Add(BodyRow(old, 3, 0f));
        var oldRope = old.GameObject.AddComponent<RopePath>();
        CordBuilder.Build(oldRope, CordLayout.FromPet(old));
        var kept = oldRope.allStringsLeft.Concat(oldRope.allStringsRight).ToList();
        foreach (var piece in kept)
        {
            piece.GameObject.SetActive(true);
            // Set anew for each piece because it is passed by reference and the call may change
            // it; the value is large enough to grow any piece fully.
            float all = float.MaxValue;
            piece.SetExpansionAmount(ref all);
            piece.SetTightness(1f);
        }

        var otherMaterial = new Material(Color.Red, MaterialKind.Lit, "Red Cord");
        // Recovery has to come before the holder is destroyed, or the pieces would go with it. The
        // step after that lets the destruction take effect before the pieces are checked.
        reserve.Recover(holder.Transform);
        EngineObject.Destroy(holder);
        host.Step();
        Assert.Equal(kept.Count, reserve.CordPieceCount);
        Assert.All(kept, p => Assert.True(p.IsAlive));

        var pet = ArmedPet();
        var rope = pet.GameObject.AddComponent<RopePath>();
        rope.meshMaterial = otherMaterial;
        CordBuilder.Build(rope, CordLayout.FromPet(pet), reserve);
        // The yardstick: an equal pet whose cord is built without a reserve, so all its pieces are
        // new.
        var fresh = ArmedPet().GameObject.AddComponent<RopePath>();
        fresh.meshMaterial = otherMaterial;
        CordBuilder.Build(fresh, CordLayout.FromPet(fresh.GetComponent<BeadPet>()!));

        var laid = rope.allStringsLeft.Concat(rope.allStringsRight).ToList();
        var made = fresh.allStringsLeft.Concat(fresh.allStringsRight).ToList();
        Assert.Equal(made.Count, laid.Count);
        Assert.Equal(made.Count, CordBuilder.PieceCount(CordLayout.FromPet(pet)));
        Assert.True(laid.Count > kept.Count);
        // Every kept piece is used again, and the reserve is empty afterwards.
        Assert.Equal(kept.Count, laid.Count(kept.Contains));
        Assert.Equal(0, reserve.CordPieceCount);
        for (int i = 0; i < laid.Count; i++)
        {
            // Kept and new pieces are compared place by place, so a reused piece has to match in
            // pose, length and parent and must have lost its earlier growth.
            var (a, b) = (laid[i], made[i]);
            Assert.Same(rope.ropeStartTransform, a.Transform.Parent);
            Assert.False(a.GameObject.ActiveSelf);
            Assert.Equal(b.EndInfo, a.EndInfo);
            Assert.Equal(b.BodyInfo, a.BodyInfo);
            Assert.Equal(b.distance, a.distance);
            Assert.Equal(0f, a.expandDistance);
            // Both halves of a piece, its end and its body, were left grown and tight with the old
            // material, so each is checked for leftovers.
            foreach (var (x, y) in new[] { (a.EndTransform!, b.EndTransform!), (a.BodyTransform!, b.BodyTransform!) })
            {
                Assert.Equal(y.LocalPosition, x.LocalPosition);
                Assert.Equal(y.LocalScale, x.LocalScale);
                Assert.Same(y.GameObject.GetComponent<MeshFilter>()!.Mesh, x.GameObject.GetComponent<MeshFilter>()!.Mesh);
                Assert.Same(otherMaterial, x.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
            }
        }
    }

    [Fact]
    public void LooseCordSagsAndSpreadsAndTighteningPullsItIn()
    {
        var pet = ArmedPet();
        var rope = pet.GameObject.AddComponent<RopePath>();
        CordBuilder.Build(rope, CordLayout.FromRows(pet.beadRows, useComputedGeometry: false));
        var pieces = rope.allStringsLeft.Concat(rope.allStringsRight).ToList();

        // The z scale of a body is its length, so these sums are the full cord lengths in each
        // pose.
        float looseLength = pieces.Sum(p => p.BodyInfo.scaleLoose.Z);
        float tightLength = pieces.Sum(p => p.BodyInfo.scaleTight.Z);
        // The largest distance of a piece's centre from the middle line, so half the width of the
        // cord.
        float looseWidth = pieces.Max(p => MathF.Abs(p.BodyInfo.positionLoose.X));
        float tightWidth = pieces.Max(p => MathF.Abs(p.BodyInfo.positionTight.X));
        Assert.True(tightLength < 0.85f * looseLength, $"tight {tightLength} vs loose {looseLength}");
        Assert.True(tightWidth < looseWidth - 0.05f, $"tight {tightWidth} vs loose {looseWidth}");
        // Loose, the cord hangs in front with the beads; tight, it sits back in the rows.
        Assert.All(pieces.Where(p => MathF.Abs(p.BodyInfo.positionTight.X) < 0.25f && p.BodyInfo.positionTight.Z < 0.01f),
            p => Assert.True(p.BodyInfo.positionLoose.Z < p.BodyInfo.positionTight.Z - 0.1f));
        // The gap between the arms is bridged behind the beads, not across the body's front.
        var armBridge = rope.allStringsLeft.Where(p => MathF.Abs(p.BodyInfo.positionTight.Y) < 0.02f && MathF.Abs(p.BodyInfo.positionTight.X) < 0.1f).ToList();
        // Assert.All passes on an empty list, so the bridge has to be shown to exist first.
        Assert.NotEmpty(armBridge);
        // Smaller z is nearer the front, so a positive z puts the bridge behind the beads.
        Assert.All(armBridge, p => Assert.True(p.BodyInfo.positionTight.Z > 0.03f));
    }

    [Fact]
    public void ABuiltCordGrowsThroughThePetAndTightensOntoTheTightBeads()
    {
        var pet = PatternFixture.Pet(5, 6, 7, 7, 7, 6, 6, 7, 7, 6, 5, 4);
        // A fixed seed makes the beads rest in the same places on every run.
        pet.Random = new Random(7);
        var rope = pet.GameObject.AddComponent<RopePath>();
        rope.attachedBeadPet = pet;
        // Build is not called here: the rope lays its own cord during this frame from the attached
        // pet.
        host.Step();

        // Built on the first frame from where the pet's beads actually rest.
        Assert.NotEmpty(rope.allStringsLeft);
        var firstRow = pet.beadRows[0];
        var loose = Points(rope.allStringsLeft, tight: false);
        // The loose pose follows beadPosition, where the beads rest, while the tight check at the
        // end uses the row and slot positions.
        Assert.All(firstRow.beadSlots, s => Assert.True(IndexOfBead(loose, s.beadPosition, Lift) >= 0));
        Assert.All(rope.allStringsLeft, p => Assert.False(p.GameObject.ActiveSelf));

        rope.isExpanding = true;
        Assert.True(host.RunUntil(() => rope.isDone, 400));
        // The engine's clock includes the first frame, so this range covers building as well as
        // growing.
        Assert.InRange(Time.TimeSinceStart, 3.2f, 3.45f);
        // The longer strand sets the total distance, so it shows whether growth reached the end.
        // The 0.999 factor allows for rounding.
        var longer = rope.allStringsLeft.Sum(p => p.distance) >= rope.allStringsRight.Sum(p => p.distance) ? rope.allStringsLeft : rope.allStringsRight;
        Assert.All(longer, p => Assert.True(p.GameObject.ActiveSelf && p.expandDistance > p.distance * 0.999f));

        rope.SetTightness(1f);
        var lastRow = pet.beadRows[^1];
        // Read from the live transforms and not from the stored poses, so this proves that
        // SetTightness moved the pieces.
        var ends = rope.allStringsRight.Select(p => p.EndTransform!.LocalPosition).ToList();
        Assert.All(lastRow.beadSlots, s => Assert.True(IndexOfBead(ends, lastRow.localPosition + s.localPosition, -Lift) >= 0));
    }

    [Fact]
    public void SetPathMaterialReachesEveryRendererOfBothStrands()
    {
        var pet = ArmedPet();
        var rope = pet.GameObject.AddComponent<RopePath>();
        CordBuilder.Build(rope, CordLayout.FromPet(pet));
        var gold = new Material(new Color(1f, 0.8f, 0.2f), MaterialKind.Lit, "Gold");

        rope.SetPathMaterial(gold);

        // Freshly built pieces are inactive and would be skipped without includeInactive.
        var renderers = rope.allStringsLeft.Concat(rope.allStringsRight).SelectMany(p => p.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToList();
        // Two renderers per piece, one on its end and one on its body.
        Assert.Equal(2 * (rope.allStringsLeft.Count + rope.allStringsRight.Count), renderers.Count);
        Assert.All(renderers, r => Assert.Same(gold, r.SharedMaterial));
    }

    [Fact]
    public void ACloneOfAPetTemplateGetsItsOwnCord()
    {
        var template = GameObject.CreateTemplate("Template");
        var pet = template.AddComponent<BeadPet>();
        pet.beadRows.Add(BodyRow(pet, 3, 0.05f));
        pet.beadRows.Add(BodyRow(pet, 4, -0.05f));
        var rope = template.AddComponent<RopePath>();
        CordBuilder.Build(rope, CordLayout.FromPet(pet));

        var clone = EngineObject.Instantiate(template).GetComponent<RopePath>()!;
        host.Step();

        Assert.Equal(rope.allStringsLeft.Count, clone.allStringsLeft.Count);
        // The clone's lists must point at its own copies of the pieces and not at the template's.
        Assert.All(clone.allStringsLeft.Concat(clone.allStringsRight), p => Assert.True(p.Transform.IsChildOf(clone.Transform)));
        // Growing the clone must wake its first piece and leave the template's asleep, which would
        // fail if they shared pieces.
        clone.IncrementDistanceValue(0.3f);
        Assert.True(clone.allStringsLeft[0].GameObject.ActiveSelf);
        Assert.False(rope.allStringsLeft[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void APetWithoutBeadsGetsNoCordAndAWarning()
    {
        var rope = new GameObject("Empty").AddComponent<RopePath>();
        // One row with no beads in either pose, so there is a layout but nothing to thread.
        CordBuilder.Build(rope, new CordLayout([new CordRow([], [])]));

        Assert.Empty(rope.allStringsLeft);
        Assert.Contains(host.Console.Entries, e => e.Message.Contains("no beads"));
        // A rope without pieces has to finish on the first step, or anything waiting for isDone
        // would wait forever.
        rope.isExpanding = true;
        host.Step();
        Assert.True(rope.isDone);
    }
}
