using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Stringing;

/// <summary>The drag-to-row mode on the stringing bench: handed beads, aiming, dropping, ghosts and the hand hint.</summary>
public sealed class DragModeTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    private sealed record Bench(StringingRig Rig, BeadPet Pet, AlternativeGameplayController Drag);

    /// <summary>A drag-mode grid pet on the bench, its first bead handed out and resting at the presentation point.</summary>
    private Bench Start(int rows = 3, int perRow = 3, int seed = 7, bool withHand = false)
    {
        var template = PetTemplates.Grid(rows, perRow);
        template.gameplayType = BeadPet.GameplayType.SingleDrop;
        var rig = new StringingRig(host, [template]);
        if (withHand)
        {
            SceneFixture.Create<UICanvasManager>("Screens", ui => ui.TutorialCanvas = TutorialScreenBuilder.Build());
        }

        var pet = rig.SpawnPet();
        rig.Settle();
        var drag = AlternativeGameplayController.Instance!;
        drag.Random = new Random(seed);
        drag.Begin(pet);
        host.Step();
        Assert.NotNull(drag.currentBead);
        host.RunSeconds(1.5f);
        return new Bench(rig, pet, drag);
    }

    private static Vector2 ScreenAt(AlternativeGameplayController drag, float height)
    {
        var start = drag.beadPositionTransformStart!.Position;
        var p = Camera.Main!.WorldToScreenPoint(new Vector3(start.X, height, start.Z));
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 BeadOnScreen(Bead bead)
    {
        var p = Camera.Main!.WorldToScreenPoint(bead.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    private static int Placed(BeadPet pet) => pet.beadRows.Sum(r => r.beadSlots.Count(s => s.heldBead is not null));

    /// <summary>
    /// Dropping every bead into a random row with room, wanted colour or not: each handed bead is a
    /// colour some row needs next, each drop fills the aimed row's next free slot, and the last drop
    /// finishes the pet once, raising the stored level once.
    /// </summary>
    [Fact]
    public void EveryHandedBeadIsNeededSomewhereAndEachDropFillsTheAimedRowsNextSlotUntilThePetIsDone()
    {
        var (_, pet, drag) = Start(rows: 4, perRow: 3);
        int completed = 0;
        pet.OnCompleted += () => completed++;
        var placed = new List<bool>();
        pet.OnWasBeadPlaced += placed.Add;
        var random = new Random(3);
        int slots = pet.beadRows.Sum(r => r.beadSlots.Count);

        for (int drop = 0; drop < slots; drop++)
        {
            var bead = drag.currentBead;
            Assert.NotNull(bead);
            pet.ReturnAllPossibleBeads(out var needed);
            Assert.Contains(bead.materialIndex, needed);
            Assert.False(pet.IsDone);

            var open = pet.beadRows.Where(r => r.ReturnNextAvailableSlot() is not null).ToList();
            var row = open[random.Next(open.Count)];
            var slot = row.ReturnNextAvailableSlot()!;
            var before = pet.beadRows.Select(r => r.ReturnNextAvailableSlot()).ToList();

            drag.AimAtRow(row);
            Assert.True(drag.Drop());

            Assert.Same(bead, slot.heldBead);
            Assert.Same(slot, bead.slot);
            // No other row moved on.
            for (int r = 0; r < pet.beadRows.Count; r++)
            {
                if (pet.beadRows[r] != row)
                {
                    Assert.Same(before[r], pet.beadRows[r].ReturnNextAvailableSlot());
                }
            }

            host.Step();
        }

        Assert.True(pet.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal(1, StoredSettings.GetInt(StoredKeys.Level, 0));
        Assert.Null(drag.currentBead);
        Assert.False(drag.indicatorPosition!.GameObject.ActiveSelf);
        Assert.Equal(placed.Count(ok => ok) / (float)slots, pet.ReturnSuccessPercent(), 4);

        // Nothing is left to hand out or to drop, and the finished pet is not finished again.
        Assert.False(drag.Drop());
        host.RunFrames(5);
        Assert.Equal(1, completed);
        Assert.Equal(1, StoredSettings.GetInt(StoredKeys.Level, 0));
    }

    /// <summary>The real pointer: pressing anywhere over the bench and dragging moves the bead along the pet; letting go drops it.</summary>
    [Fact]
    public void DraggingThePointerRaisesTheNearestRowsGhostAndLettingGoDropsTheBeadThere()
    {
        var (_, pet, drag) = Start(rows: 3, perRow: 3);
        var top = pet.beadRows[0];
        var slot = top.ReturnNextAvailableSlot()!;
        var bead = drag.currentBead!;

        host.Pointer.Press(BeadOnScreen(bead));
        host.Step();
        Assert.True(drag.IsDragging);
        host.Pointer.MoveTo(ScreenAt(drag, pet.RowHeight(top)));
        Assert.True(host.RunUntil(() => drag.targetRow == top, 120), "the top row was never aimed at");
        host.RunSeconds(1f);

        // The bead rides its column at the row's height, and only that row's ghost stands out.
        var start = drag.beadPositionTransformStart!.Position;
        Assert.Equal(pet.RowHeight(top), bead.Transform.Position.Y, 3);
        Assert.Equal(start.X, bead.Transform.Position.X, 3);
        Assert.Equal(start.Z, bead.Transform.Position.Z, 3);
        var arrow = drag.indicatorPosition!;
        Assert.True(arrow.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(bead.Transform.Position + new Vector3(AlternativeGameplayController.IndicatorGap, 0f, 0f), arrow.Position) < 1e-3f);
        for (int r = 0; r < pet.beadRows.Count; r++)
        {
            var ghost = pet.SlotDisplayObjects[r]!;
            bool aimed = r == 0;
            Assert.Equal(aimed, ghost.isTargeted);
            Assert.Equal(aimed ? SlotDisplayObject.TargetedScale : 1f, ghost.Transform.LocalScale.X, 2);
            var lift = aimed ? SlotDisplayObject.TargetedLift : Vector3.Zero;
            Assert.True(Vector3.Distance(ghost.RestPosition + lift, ghost.Transform.LocalPosition) < 1e-3f, $"ghost {r} at {ghost.Transform.LocalPosition}");
            Assert.Equal(aimed ? 1f : 0f, ghost.Glow, 2);
        }

        var aimedGhost = pet.SlotDisplayObjects[0];
        host.Pointer.Release();
        host.Step();

        Assert.Same(bead, slot.heldBead);
        Assert.NotSame(bead, drag.currentBead);
        Assert.NotNull(drag.currentBead);
        // The next bead is on its way out of its bin: no arrow until it reaches its column.
        Assert.False(arrow.GameObject.ActiveSelf);
        Assert.Null(drag.targetRow);
        // The top row's ghost has moved on to its next free slot, lowered again and growing in
        // there as a new one would (the same object: a drop builds nothing).
        var next = pet.SlotDisplayObjects[0]!;
        Assert.Same(top.beadSlots[1], next.slotPosition);
        Assert.False(next.isTargeted);
        Assert.Same(aimedGhost, next);
        Assert.True(next.Transform.LocalScale.X < 0.5f, $"scale {next.Transform.LocalScale.X}");
        Assert.Equal(0f, next.Glow, 2);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("full row")]
    [InlineData("press on a control")]
    public void AReleaseAimedAtNoRowOrAtAFullRowGivesTheBeadBack(string how)
    {
        var (_, pet, drag) = Start(rows: 3, perRow: 2);
        var top = pet.beadRows[0];
        if (how == "full row")
        {
            while (top.ReturnNextAvailableSlot() is not null)
            {
                drag.AimAtRow(top);
                drag.Drop();
            }

            host.RunSeconds(1.5f);
        }

        var bead = drag.currentBead!;
        int placed = Placed(pet);
        var start = drag.beadPositionTransformStart!.Position;
        switch (how)
        {
            case "tap":
                // A press and release on the waiting bead, with no drag between.
                host.Pointer.Tap(BeadOnScreen(bead));
                break;
            case "full row":
                host.Pointer.Press(BeadOnScreen(bead));
                host.Step();
                host.Pointer.MoveTo(ScreenAt(drag, pet.RowHeight(top)));
                Assert.True(host.RunUntil(() => drag.targetRow == top, 120));
                host.Pointer.Release();
                host.Step();
                break;
            default:
                var button = SceneFixture.Create<Canvas>("Overlay");
                var rect = new GameObject("Button", button.Transform).AddComponent<RectTransform>();
                rect.SetAnchors(Vector2.Zero, Vector2.One);
                rect.GameObject.AddComponent<Image>();
                rect.GameObject.AddComponent<Button>();
                host.Step();
                host.Pointer.Press(BeadOnScreen(bead));
                host.Step();
                Assert.False(drag.IsDragging);
                host.Pointer.MoveTo(ScreenAt(drag, pet.RowHeight(top)));
                host.RunFrames(30);
                Assert.Null(drag.targetRow);
                host.Pointer.Release();
                host.Step();
                break;
        }

        Assert.Same(bead, drag.currentBead);
        Assert.Equal(placed, Placed(pet));
        Assert.Null(drag.targetRow);
        Assert.All(pet.SlotDisplayObjects.Where(g => g is not null), g => Assert.False(g!.isTargeted));
        host.RunSeconds(1.5f);
        Assert.True(Vector3.Distance(start, bead.Transform.Position) < 0.01f, $"the bead stayed at {bead.Transform.Position}");
    }

    /// <summary>
    /// On the keyboard, Up and Down aim one row higher or lower (held, they keep stepping), going
    /// below the lowest row gives the bead back, and Space drops it into the aimed row as a release does.
    /// </summary>
    [Fact]
    public void UpAndDownStepTheAimRowByRowAndSpaceDropsTheBeadIntoTheAimedRow()
    {
        var (_, pet, drag) = Start(rows: 3, perRow: 3);
        var rows = pet.beadRows;
        var seen = new List<BeadRow?>();
        foreach (var key in new[] { Key.Up, Key.Up, Key.Up, Key.Up, Key.Down, Key.Down, Key.Down })
        {
            host.Keyboard.Tap(key);
            seen.Add(drag.targetRow);
        }

        // Rows are listed top first: the bead starts below them and climbs from the last.
        Assert.Equal([rows[2], rows[1], rows[0], rows[0], rows[1], rows[2], null], seen);
        Assert.True(rows.All(r => pet.SlotDisplayObjects[rows.IndexOf(r)]!.isTargeted == false));

        host.Keyboard.Hold(Key.Up, 30);
        Assert.Same(rows[0], drag.targetRow);
        Assert.True(pet.SlotDisplayObjects[0]!.isTargeted);

        var bead = drag.currentBead!;
        var slot = rows[0].ReturnNextAvailableSlot()!;
        host.Keyboard.Tap(Key.Space);
        Assert.Same(bead, slot.heldBead);
        Assert.Equal(1, Placed(pet));
        Assert.NotSame(bead, drag.currentBead);
        Assert.Null(drag.targetRow);
    }

    /// <summary>
    /// Rows at three heights a spacing apart: the bead is kept between the lowest and highest row,
    /// clicks onto a row it comes close to, and aims at the row nearest to where it is; waiting below
    /// the rows it aims at none.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, -0.1f, 2)]
    [InlineData(0.5f, 0.1f, 0)]
    [InlineData(0.02f, 0f, 1)]
    [InlineData(-0.025f, 0f, 1)]
    [InlineData(0.045f, 0.045f, 1)]
    [InlineData(0.055f, 0.055f, 0)]
    [InlineData(-0.065f, -0.065f, 2)]
    public void AimingKeepsTheBeadAmongTheRowsClicksOntoANearRowAndTargetsTheNearest(float pointer, float expected, int aimedRow)
    {
        var (_, pet, drag) = Start(rows: 3, perRow: 3);
        float middle = pet.RowHeight(pet.beadRows[1]);
        var bead = drag.currentBead!;

        drag.Aim(middle + pointer);
        Assert.Equal(middle + expected, bead.FreeMovePosition!.Value.Y, 4);

        // Aiming reads where the bead is now, so it follows once the bead has got there.
        host.RunSeconds(1.5f);
        drag.Aim(middle + pointer);
        Assert.Same(pet.beadRows[aimedRow], drag.targetRow);

        // Back at its presentation point, below the rows, it aims at nothing.
        drag.ReturnBead();
        host.RunSeconds(1.5f);
        var start = drag.beadPositionTransformStart!.Position;
        Assert.True(start.Y < pet.RowHeight(pet.beadRows[^1]) - AlternativeGameplayController.AimReach);
        Assert.Null(drag.targetRow);
    }

    /// <summary>
    /// Each row with room has one ghost in its next free slot, tinted translucent in the colour that
    /// slot wants from the chosen set; a full row has none; the ghost follows the row as it fills.
    /// </summary>
    [Fact]
    public void EachRowWithRoomHasOneGhostInItsNextSlotTintedWithTheColourItWants()
    {
        var (_, pet, drag) = Start(rows: 3, perRow: 2);
        void AssertGhosts()
        {
            var ghosts = pet.GetComponentsInChildren<SlotDisplayObject>();
            Assert.Equal(pet.beadRows.Count(r => r.ReturnNextAvailableSlot() is not null), ghosts.Length);
            for (int r = 0; r < pet.beadRows.Count; r++)
            {
                var row = pet.beadRows[r];
                var ghost = pet.SlotDisplayObjects[r];
                if (row.ReturnNextAvailableSlot() is not { } slot)
                {
                    Assert.Null(ghost);
                    continue;
                }

                Assert.NotNull(ghost);
                Assert.Same(slot, ghost.slotPosition);
                Assert.Same(row, ghost.rowOn);
                Assert.True(Vector3.Distance(slot.BeadPosition, ghost.Transform.Parent!.TransformPoint(ghost.RestPosition)) < 1e-4f);
                var tint = ghost.rend!.SharedMaterial!;
                Assert.Equal(MaterialKind.Transparent, tint.Kind);
                var wanted = pet.ActiveColors[slot.targetMaterialIndex].BaseColor;
                Assert.Equal(wanted.WithAlpha(BeadPet.GhostAlpha), tint.Color);
            }
        }

        AssertGhosts();

        // The middle row fills up: its ghost moves along, then goes.
        var middle = pet.beadRows[1];
        drag.AimAtRow(middle);
        drag.Drop();
        host.Step();
        AssertGhosts();
        drag.AimAtRow(middle);
        drag.Drop();
        host.Step();
        Assert.Null(pet.SlotDisplayObjects[1]);
        AssertGhosts();

        // A colour set chosen after the ghosts first showed retints them.
        pet.beadColorSpecial = [.. pet.beadColorOptions.Select(c => new BeadColor(new Color(1f - c.BaseColor.R, c.BaseColor.B, c.BaseColor.G)))];
        pet.ColorSet = 1;
        pet.ReinitializeDisplayBeads();
        AssertGhosts();
    }

    /// <summary>
    /// The first drag-mode level: the hand presses on the waiting bead and drags it to a row that
    /// wants its colour; it steps aside while the player drags, and goes for good after the first
    /// drop. Later levels show no hand.
    /// </summary>
    [Fact]
    public void TheHandMimesTheFirstDragUntilABeadIsDroppedAndNeverAgain()
    {
        var (rig, pet, drag) = Start(rows: 3, perRow: 3, withHand: true);
        var hand = UICanvasManager.Instance!.TutorialCanvas!;
        var bead = drag.currentBead!;
        Assert.True(hand.GameObject.ActiveSelf);
        Assert.Equal(TutorialCanvasControl.AnimationState.Drag, hand.targetState);
        var from = BeadOnScreen(bead);
        Assert.True(Vector2.Distance(from, new Vector2(hand.TargetPosition!.Value.X, hand.TargetPosition.Value.Y)) < 2f);
        // The drag ends at the height of a row whose next slot wants the bead's colour.
        float scale = hand.GetComponent<Canvas>()!.ScaleFactor;
        float endY = from.Y + (hand.dragOffset.Y * scale);
        Assert.Contains(pet.beadRows, r => r.ReturnNextAvailableSlot()!.targetMaterialIndex == bead.materialIndex && MathF.Abs(ScreenAt(drag, pet.RowHeight(r)).Y - endY) < 2f);

        // Pressing moves the hand out of the way; a bead given back brings it back.
        host.Pointer.Tap(from);
        Assert.True(hand.GameObject.ActiveSelf);
        host.Pointer.Press(from);
        host.Step();
        Assert.False(hand.GameObject.ActiveSelf);
        host.Pointer.Release();
        host.Step();
        Assert.True(hand.GameObject.ActiveSelf);
        Assert.True(AlternativeGameplayController.HintPending);

        drag.AimAtRow(pet.beadRows[0]);
        Assert.True(drag.Drop());
        host.Step();
        Assert.False(hand.GameObject.ActiveSelf);
        Assert.False(AlternativeGameplayController.HintPending);

        // The next drag-mode pet starts without the hand.
        var next = EngineObject.Instantiate(rig.Manager.allBeadPets[0]).GetComponent<BeadPet>()!;
        host.Step();
        drag.Begin(next);
        host.RunFrames(3);
        Assert.NotNull(drag.currentBead);
        Assert.False(hand.GameObject.ActiveSelf);
    }
}
