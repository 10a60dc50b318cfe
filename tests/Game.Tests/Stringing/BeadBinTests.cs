/*
 * Exercises the row of bead bins and the reserve of kept beads and cord pieces that supplies it. A
 * test builds a StringingRig on its own engine host, usually fills the bins with one colour each,
 * and then advances time by hand, so a check made before the first step sees the starting layout
 * and a later one sees the settled piles. Beads leave a bin through ReturnBead or
 * ReturnBeadForIndex and come back to the reserve through Recover. The last test follows the row
 * through the end of a pattern, when it backs away, drops its bins and returns.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Stringing;

public sealed class BeadBinTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene, reserve or console
    /// entry carries over from one case to the next.
    /// </summary>
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    private static BeadColor[] Colors(int n)
    {
        var colors = new BeadColor[n];
        for (int i = 0; i < n; i++)
        {
            // Red rises by 1/n per colour while green and blue stay fixed, so no two bins share a
            // colour. For n = 3 the reds are 0, 0.33 and 0.67.
            colors[i] = new BeadColor(new Color(i / (float)n, 0.4f, 0.6f));
        }

        return colors;
    }

    /// <summary>
    /// Centres are 0.68 apart and symmetric about zero: bin c sits at (c - (n - 1) / 2) * 0.68.
    /// With four bins, bin 0 is at -1.5 * 0.68 = -1.02. They are local positions, so the row's
    /// scale does not enter into them.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -0.68f, 0f, 0.68f }, 1f)]
    [InlineData(4, new[] { -1.02f, -0.34f, 0.34f, 1.02f }, 0.75f)]
    [InlineData(5, new[] { -1.36f, -0.68f, 0f, 0.68f, 1.36f }, 0.5f)]
    public void BinsAreCentredOnTheRowStartFurtherBackInTurnAndTheRowShrinksForManyColours(int n, float[] centres, float scale)
    {
        var rig = new StringingRig(host);
        var colors = Colors(n);
        rig.Bins.Initialize(colors);

        Assert.Equal(n, rig.Bins.beadBinControls.Count);
        Assert.Equal(new Vector3(scale), rig.Bins.Transform.LocalScale);
        for (int c = 0; c < n; c++)
        {
            var bin = rig.Bins.ReturnBin(c)!;
            Assert.Equal(centres[c], bin.Transform.LocalPosition.X, 4);
            // No frame runs between Initialize and this check, so these are the places the bins
            // slide from: -3, -3.5, -4 and so on.
            Assert.Equal(-3f - (0.5f * c), bin.Transform.LocalPosition.Z, 4);
            Assert.Equal(c, bin.MatIndex);
            Assert.Same(colors[c].BinMaterial, bin.rend!.SharedMaterial);
            Assert.All(bin.allBeads, b => Assert.Same(colors[c].BeadMaterial, b.rend!.SharedMaterial));
            Assert.All(bin.allBeads, b => Assert.Equal(c, b.MaterialIndex));
        }

        // One past the last bin gives null, not an exception.
        Assert.Null(rig.Bins.ReturnBin(n));
    }

    [Fact]
    public void BinsSlideForwardNearerOnesFirstAndThePilesSettleInsideTheirTrays()
    {
        var rig = new StringingRig(host);
        rig.Bins.Initialize(Colors(3));
        // A quarter of a second catches the row in mid-slide. The bins must still be in order, and
        // even the leading one must be more than 0.1 short of its end at zero.
        host.RunSeconds(0.25f);
        var z = rig.Bins.beadBinControls.Select(b => b.Transform.LocalPosition.Z).ToArray();
        Assert.True(z[0] > z[1] && z[1] > z[2], string.Join(", ", z));
        Assert.True(z[0] < -0.1f);

        host.RunSeconds(2f);
        foreach (var bin in rig.Bins.beadBinControls)
        {
            Assert.Equal(0f, bin.Transform.LocalPosition.Z, 3);
            Assert.True(bin.allBeads.Count >= 8);
            foreach (var bead in bin.allBeads)
            {
                Assert.Equal(BeadBinTemplate.BinLayer, bead.GameObject.Layer);
                Assert.NotNull(bead.GetComponent<SphereCollider>());
                // Every bead lies in its own tray: inside the walls and on or above the floor.
                var local = bin.Transform.InverseTransformPoint(bead.Transform.Position);
                Assert.InRange(local.X, -BeadMeshes.TrayInnerSize.X / 2f, BeadMeshes.TrayInnerSize.X / 2f);
                Assert.InRange(local.Z, -BeadMeshes.TrayInnerSize.Z / 2f, BeadMeshes.TrayInnerSize.Z / 2f);
                Assert.InRange(local.Y, 0f, 0.5f);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TakingABeadTakesTheHighestWhereverItIsListedAndDropsAReplacementIn(bool beadsKept)
    {
        var rig = new StringingRig(host);
        if (!beadsKept)
        {
            // Emptying the reserve before Initialize forces the bins to make their beads, which
            // selects the other way of replacing a taken one.
            while (rig.Bins.Reserve.TryTake(out var kept))
            {
                EngineObject.Destroy(kept.GameObject);
            }
        }

        rig.Bins.Initialize(Colors(3));
        rig.Settle();
        var bin = rig.Bins.ReturnBin(1)!;
        var pile = bin.allBeads.ToList();
        var lifted = pile[pile.Count / 2];
        // Raising a bead from the middle of the list makes the highest one neither first nor last,
        // so a bin that picked by list position would fail.
        lifted.Transform.Position += new Vector3(0f, 0.3f, 0f);
        // The pose is copied before the take because, with kept beads, the lifted bead itself is
        // moved to become the replacement.
        var liftedPose = (lifted.Transform.Position, lifted.Transform.Rotation);

        var taken = bin.ReturnBead()!;
        // The take and its replacement happen in the same call, so the count is unchanged without
        // a frame being stepped.
        Assert.Equal(pile.Count, bin.allBeads.Count);
        Assert.DoesNotContain(taken, bin.allBeads);
        Assert.Equal(1, taken.MaterialIndex);
        Assert.Same(bin.beadMaterial, taken.rend!.SharedMaterial);
        if (beadsKept)
        {
            // A kept bead leaves from where the highest lay; the highest falls back in from above
            // the bin's centre as the replacement, and no bead was made.
            Assert.DoesNotContain(taken, pile);
            Assert.Null(taken.GetComponent<Rigidbody>());
            Assert.True(taken.GameObject.ActiveInHierarchy);
            Assert.Equal(liftedPose, (taken.Transform.Position, taken.Transform.Rotation));
            Assert.Equal(pile.ToHashSet(), bin.allBeads.ToHashSet());
            var fromCentre = bin.Transform.InverseTransformPoint(lifted.Transform.Position);
            // Only X and Z are measured: the bead may drop in from any height but must start
            // within 0.16 of the bin's centre line.
            Assert.InRange(new Vector2(fromCentre.X, fromCentre.Z).Length(), 0f, 0.16f);
            // The reused bead was part of the pile, so any speed it had must be cleared for it to
            // fall from rest.
            Assert.Equal(Vector3.Zero, lifted.GetComponent<Rigidbody>()!.Velocity);
        }
        else
        {
            Assert.Same(lifted, taken);
            // A newly made replacement is appended, so it is the last entry in the list.
            var spawned = bin.allBeads[^1];
            Assert.DoesNotContain(spawned, pile);
            Assert.Equal(1, spawned.MaterialIndex);
            Assert.Same(bin.beadMaterial, spawned.rend!.SharedMaterial);
            Assert.NotNull(spawned.GetComponent<Rigidbody>());

            // Without the lift, the winner is still whichever bead lies highest right now.
            var highest = bin.allBeads.OrderByDescending(b => b.Transform.Position.Y).First();
            Assert.Same(highest, rig.Bins.ReturnBeadForIndex(1));
        }
    }

    [Fact]
    public void TheGameLoadsWithBeadsAndCordPiecesForItsLargestPattern()
    {
        var rig = new StringingRig(host);
        var pets = rig.Manager.allBeadPets.Select(p => p.GetComponent<BeadPet>()!).ToList();
        // The reserve is sized by the largest pet for each kind separately: the most slots sets
        // the beads, and the most cord pieces sets the cord. These may be two different pets.
        Assert.Equal(pets.Max(p => p.SlotCount), rig.Bins.Reserve.Count);
        Assert.Equal(pets.Max(p => CordBuilder.PieceCount(CordLayout.FromPet(p))), rig.Bins.Reserve.CordPieceCount);

        // The largest pet's cord is then laid with kept pieces only.
        var largest = pets.MaxBy(p => CordBuilder.PieceCount(CordLayout.FromPet(p)))!;
        int before = rig.Bins.Reserve.CordPieceCount;
        var clone = EngineObject.Instantiate(largest.GameObject).GetComponent<BeadPet>()!;
        var rope = clone.GetComponent<RopePath>() ?? clone.GameObject.AddComponent<RopePath>();
        rope.attachedBeadPet = clone;
        // The cord is laid during this step, so the pieces are counted only after it. Both sides
        // together must use up exactly what the reserve held.
        host.Step();
        Assert.Equal(before, rope.allStringsLeft.Count + rope.allStringsRight.Count);
        Assert.Equal(0, rig.Bins.Reserve.CordPieceCount);
    }

    [Fact]
    public void BeadsOfAPieceThatLeavesAreKeptForTheBinsAndOthersGoWithIt()
    {
        var rig = new StringingRig(host);
        int before = rig.Bins.Reserve.Count;
        var holder = new GameObject("Customer");
        var placed = NewBead("Placed", holder, new BeadSlot { targetMaterialIndex = 2 });
        // The tighten pose and free-move target dirty the bead on purpose, so that the checks at
        // the end can show that recovery clears them.
        placed.ActivateTighten(Vector3.One, Quaternion.Identity);
        placed.FreeMovePosition = Vector3.UnitX;
        var loose = NewBead("Loose", holder, slot: null);

        // Recovery has to come before the holder is destroyed, because destroying a parent takes
        // its children with it. The slot decides which bead is kept: the one without a slot stays
        // behind and goes with the holder.
        rig.Bins.Reserve.Recover(holder.Transform);
        EngineObject.Destroy(holder);
        host.Step();

        Assert.True(loose.IsDestroyed);
        Assert.False(placed.IsDestroyed);
        Assert.False(placed.GameObject.ActiveInHierarchy);
        Assert.Equal(before + 1, rig.Bins.Reserve.Count);
        Assert.True(rig.Bins.Reserve.TryTake(out var first));
        // The bead recovered last is handed out first, ahead of those already in the reserve.
        Assert.Same(placed, first);
        Assert.Null(placed.slot);
        Assert.False(placed.tighten);
        Assert.Null(placed.FreeMovePosition);
        Assert.False(placed.IsFlying);
    }

    private static Bead NewBead(string name, GameObject parent, BeadSlot? slot)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var bead = go.AddComponent<Bead>();
        bead.slot = slot;
        return bead;
    }

    [Fact]
    public void ALockedBinGivesNothingAndAMissingColourLogsAnError()
    {
        var rig = new StringingRig(host);
        rig.Bins.Initialize(Colors(3));
        rig.Settle();
        rig.Bins.SetBinSelectableStatus(2, false);
        // There is no bin 7, and asking to lock it must do nothing. The single error counted below
        // leaves no room for one from here or from the locked bin.
        rig.Bins.SetBinSelectableStatus(7, false);
        int count = rig.Bins.ReturnBin(2)!.allBeads.Count;

        Assert.Null(rig.Bins.ReturnBeadForIndex(2));
        Assert.Equal(count, rig.Bins.ReturnBin(2)!.allBeads.Count);
        Assert.Null(rig.Bins.ReturnBeadForIndex(5));
        Assert.Equal(1, host.Console.Count(ConsoleSeverity.Error));
        Assert.Contains(host.Console.Entries, e => e.Message == "Did not have a bead in the requested index!");
    }

    [Fact]
    public void AFinishedPatternFreezesThePilesAndTheBinsGoOnlyOnceTheRowHasBackedAway()
    {
        var rig = new StringingRig(host, [PetTemplates.Grid(2, 3)]);
        var pet = rig.SpawnPet();
        rig.Manager.SetGameState(Flow.GameManager.GameState.InGame);
        rig.Settle();
        var home = rig.Bins.Transform.Position;
        // A copy is needed because the row empties its own list when the bins go, and the loop
        // below still has to watch them.
        var bins = rig.Bins.beadBinControls.ToList();

        pet.DebugFinishPet();
        Assert.True(rig.Bins.IsDone);
        // The row's goal moves two units back from home as soon as the pattern is finished, before
        // any frame has run.
        Assert.Equal(home + new Vector3(0f, 0f, -2f), rig.Bins.TargetPosition);
        host.Step();
        // Frozen: no bead left in a bin is under physics, the one copied in after the last take included.
        Assert.All(bins.SelectMany(b => b.allBeads), b => Assert.Null(b.GetComponent<Rigidbody>()));
        Assert.All(bins.SelectMany(b => b.allBeads), b => Assert.Null(b.GetComponent<Collider>()));

        int frames = 0;
        // Each pass checks a frame in which the bins still exist: the row must be at least 0.1
        // from its goal. The bins may therefore go only in the frame that brings it closer than
        // that. The limit of 120 frames stops a row that never arrives from hanging the test.
        while (bins.All(b => !b.IsDestroyed))
        {
            Assert.True(rig.Bins.IsDone);
            Assert.True(Vector3.Distance(rig.Bins.Transform.Position, rig.Bins.TargetPosition) >= 0.1f);
            host.Step();
            Assert.True(++frames < 120);
        }

        Assert.Empty(rig.Bins.beadBinControls);
        Assert.False(rig.Bins.IsDone);
        // With the bins gone the row is no longer done and travels back to where it started, ready
        // to be filled again.
        host.RunSeconds(2f);
        Assert.True(Vector3.Distance(home, rig.Bins.Transform.Position) <= 0.001f);
    }
}
