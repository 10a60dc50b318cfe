/*
 * Plays the stringing bench through the pointer, from pressing a bin to the finished, tightened
 * and decorated pet. Bench builds a rig with a single grid pet and lets it settle, and the tests
 * then press or tap screen points and step frames. A placed bead flies to its slot and lands; once
 * the pattern is full the pet hangs on the hook, waits for a tap to expand and for a press to
 * tighten, and can then take an accessory and a material. The later tests skip the placing with
 * DebugFinishPet where only the ending matters.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Stringing;

public sealed class BeadPlacementTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Settling comes before the pet is handed over, so that the bins have stopped moving when a
    /// test works out where to press.
    /// </summary>
    private (StringingRig Rig, BeadPet Pet) Bench(int rows = 3, int perRow = 4)
    {
        var rig = new StringingRig(host, [PetTemplates.Grid(rows, perRow)]);
        var pet = rig.SpawnPet();
        rig.Settle();
        return (rig, pet);
    }

    [Fact]
    public void HoldingOnABinPlacesOneBeadAtOnceAndAboutFourMoreInASecond()
    {
        var (rig, pet) = Bench(rows: 4, perRow: 5);
        host.Pointer.Press(rig.BinPoint(1));
        // Sixty frames are one second: one bead at the press and four repeats make five.
        host.RunFrames(60);
        Assert.Equal(5, pet.BeadIndexOn);
        host.Pointer.Release();
        host.RunFrames(30);
        Assert.Equal(5, pet.BeadIndexOn);

        // Letting go resets the repeat: the next press places at once, not after the old remainder.
        host.Pointer.Tap(rig.BinPoint(1));
        Assert.Equal(6, pet.BeadIndexOn);
    }

    [Fact]
    public void TapsOnALockedBinOrBesideTheBinsConsumeNoSlot()
    {
        var (rig, pet) = Bench();
        rig.Bins.SetBinSelectableStatus(0, false);
        host.Pointer.Tap(rig.BinPoint(0));
        host.Pointer.Tap(new Vector2(5f, host.ScreenHeight - 5f));
        Assert.Equal(0, pet.BeadIndexOn);

        // A tap on an open bin does use a slot, which shows that the two taps before it were
        // refused and not simply lost.
        host.Pointer.Tap(rig.BinPoint(2));
        Assert.Equal(1, pet.BeadIndexOn);
    }

    [Fact]
    public void ATappedBeadFliesToItsSlotRightOrWrongWithTheMatchingTap()
    {
        var (rig, pet) = Bench();
        var placed = new List<bool>();
        pet.OnWasBeadPlaced += placed.Add;
        var first = pet.PeekBeadSlot(0, 0)!;
        var second = pet.PeekBeadSlot(1, 0)!;
        // Clearing here drops whatever was recorded while the bench was set up, so the counts
        // below belong to the two taps.
        Haptics.Recorder!.Clear();

        host.Pointer.Tap(rig.BinPoint(first.targetMaterialIndex));
        // Adding one and wrapping at the three bins gives a colour that is certain to be wrong; a
        // target of 2 taps bin 0.
        host.Pointer.Tap(rig.BinPoint((second.targetMaterialIndex + 1) % 3));

        Assert.Equal([true, false], placed);
        Assert.Equal(1, Haptics.Recorder.Count(HapticType.Light));
        Assert.Equal(1, Haptics.Recorder.Count(HapticType.Medium));
        var bead = first.heldBead!;
        Assert.Same(pet.Transform, bead.Transform.Parent);
        Assert.True(bead.IsFlying);

        float peak = float.MinValue;
        // The line is drawn from where the bead is now, after both taps, and not from its place in
        // the bin.
        var start = bead.Transform.Position;
        var goal = first.BeadPosition;
        bool landed = false;
        bead.OnLanded += _ => landed = true;
        Assert.True(host.RunUntil(() =>
        {
            // Height above the straight line from the bin to the slot, measured square to that line.
            var dir = goal - start;
            var p = bead.Transform.Position;
            // This is the fraction of the way along the line, 0 at the start and 1 at the slot.
            // Taking that point away from the bead's position leaves only the sideways part.
            float along = Vector3.Dot(p - start, dir) / dir.LengthSquared();
            var off = p - (start + (along * dir));
            // The length alone has no sign, so a bead below the line is counted as negative and
            // cannot pass for an arc.
            peak = MathF.Max(peak, off.Y > 0f ? off.Length() : -off.Length());
            return landed;
        }, 90));

        // The bead arcs above the straight line and lands squashed, then springs back to full size.
        Assert.True(peak > 0.02f, $"peak {peak}");
        // The squash is visible only around the landing, so it is read before time moves on.
        Assert.True(bead.Transform.LocalScale.Y < 0.95f);
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(first.BeadPosition, bead.Transform.Position) < 0.002f);
        Assert.Equal(1f, bead.Transform.LocalScale.Y, 2);
        Assert.Null(bead.GetComponent<Rigidbody>());
        // The rigidbody is gone from the game object, yet the bead's own Rb reference is still
        // set.
        Assert.NotNull(bead.Rb);
    }

    [Fact]
    public void TighteningTwelveRowsTakesAboutOnePointOneSecondsFromThePressToTheConfetti()
    {
        var (rig, pet) = Bench(rows: 12, perRow: 3);
        pet.DebugFinishPet();
        Assert.True(pet.IsDone);
        Assert.Same(rig.Hook.hookTransform, pet.Transform.Parent);
        // The stored level must now be 1. A missing entry would read as 0 and fail.
        Assert.Equal(2, StoredSettings.GetInt("Level", 0) + 1);

        // A press before the prompts show does nothing.
        host.Pointer.Tap(rig.BinPoint(0));
        Assert.False(pet.GetComponent<RopePath>()!.isExpanding);

        // Expanding and tightening are unlocked in turn, and each wait ends only when the pet
        // accepts the next press.
        Assert.True(host.RunUntil(() => pet.CanExpand, 300));
        host.Pointer.Tap(new Vector2(540f, 960f));
        Assert.True(host.RunUntil(() => pet.CanTighten, 400));
        Assert.False(pet.CanExpand);

        // The position is taken before the press, because the tightened beads are compared with
        // where the pet stood at that moment.
        var petAtPress = pet.Transform.Position;
        host.Pointer.Press(new Vector2(540f, 960f));
        host.Step();
        host.Pointer.Release();
        // The step with the pointer held down counts as the first frame. The accepted range of
        // 1.05 to 1.15 seconds is then 63 to 69 frames.
        int frames = 1;
        while (!rig.ConfettiFired)
        {
            host.Step();
            Assert.True(++frames < 200);
        }

        Assert.InRange(frames / 60f, 1.05f, 1.15f);
        Assert.False(pet.CanTighten);
        Vector3? tightOrigin = null;
        foreach (var row in pet.beadRows)
        {
            // Taking the authored row and slot offsets away from a bead's position leaves the
            // origin it was placed around. Beads must agree with each other to 1e-4, while their
            // distance from the pet's position at the press may be up to 0.01.
            foreach (var slot in row.beadSlots)
            {
                // Tight beads sit at their authored places around one origin: where the pet was as tightening began.
                var origin = slot.heldBead!.Transform.Position - row.localPosition - slot.localPosition;
                Assert.True(Vector3.Distance(petAtPress, origin) < 0.01f, $"{petAtPress} {origin}");
                tightOrigin ??= origin;
                Assert.True(Vector3.Distance(tightOrigin.Value, origin) < 1e-4f);
            }
        }
    }

    [Fact]
    public void TightenPosesClampAndATightBeadIgnoresItsSlot()
    {
        var (rig, pet) = Bench(rows: 1, perRow: 2);
        host.Pointer.Tap(rig.BinPoint(0));
        var bead = pet.beadRows[0].beadSlots[0].heldBead!;
        var from = bead.Transform.Position;
        var to = from + new Vector3(0.3f, 0f, 0f);
        var turned = MathUtil.Euler(0f, 90f, 0f);
        var start = bead.Transform.Rotation;
        // The pose at this call becomes the starting end of the movement, which is why it is saved
        // just before.
        bead.ActivateTighten(to, turned);

        // Progress is limited to 0 to 1: 1.5 gives the end pose exactly, and -1 below gives the
        // starting one.
        bead.Tighten(1.5f);
        Assert.Equal(to, bead.Transform.Position);
        Assert.True(MathUtil.Angle(turned, bead.Transform.Rotation) < 0.01f);
        bead.Tighten(-1f);
        Assert.Equal(from, bead.Transform.Position);
        Assert.True(MathUtil.Angle(start, bead.Transform.Rotation) < 0.01f);
        bead.Tighten(0.5f);
        // The pet itself may still glide, so the bead's place on the pet is what must stay put.
        var half = bead.Transform.LocalPosition;
        // A bead that still followed its slot would drift back during these frames.
        host.RunFrames(20);
        Assert.Equal(half, bead.Transform.LocalPosition);
    }

    [Fact]
    public void TheMaterialDressesAccessoryCordAndRingWithAFlashAndNothingBeforeAnAccessory()
    {
        var (rig, pet) = Bench(rows: 2, perRow: 2);
        pet.DebugFinishPet();
        var gold = new Material(new Color(1f, 0.8f, 0.2f)) { Name = "Gold" };
        var cordPiece = pet.GetComponent<RopePath>()!.allStringsLeft[0].GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
        var cordMaterial = cordPiece.SharedMaterial;

        var ring = rig.Hook.ringRenderer!;
        var ringMaterial = ring.SharedMaterial;
        // Without an accessory the call must leave cord and ring alone, so their materials are
        // saved first and compared by reference.
        pet.SetAccessoryMaterial(gold);
        Assert.Same(cordMaterial, cordPiece.SharedMaterial);
        Assert.Same(ringMaterial, ring.SharedMaterial);

        var template = GameObject.CreateTemplate("Bow");
        // Two materials on the accessory show that all of its material entries are replaced, not
        // just the first.
        template.AddComponent<MeshRenderer>().SharedMaterials = [new Material(), new Material()];
        var smoke = rig.Hook.ringObject!.system!;
        // Checking that the effect is idle beforehand ties its start to the accessory being added.
        Assert.False(smoke.IsPlaying);
        pet.AddAccessory(new AccessoryDetails { accessoryTag = "Bow", obj = template, localPosition = new Vector3(0f, 0.1f, 0f) }, spawnConfetti: true);
        Assert.True(smoke.IsPlaying);
        Assert.Same(rig.Hook.ringObject.Transform, pet.AccessoryParent!.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), pet.AccessoryParent.Transform.LocalPosition);

        pet.SetAccessoryMaterial(gold);
        var renderer = pet.AccessoryParent.GetComponent<MeshRenderer>()!;
        Assert.All(renderer.SharedMaterials, m => Assert.Same(gold, m));
        Assert.Same(gold, cordPiece.SharedMaterial);
        Assert.Same(gold, ring.SharedMaterial);

        // The flash starts on the first row at once and on the second 0.05 s later, and ends on the bead's own colour.
        var first = pet.beadRows[0].beadSlots[0].heldBead!.rend!;
        var second = pet.beadRows[1].beadSlots[0].heldBead!.rend!;
        // Two frames are about 0.033 s, less than the second row's delay of 0.05 s, so only the
        // first row is checked for the flash.
        host.RunFrames(2);
        Assert.NotEqual(first.SharedMaterial!.Color, first.GetEffectiveColor(0, Material.BaseColorProperty));
        // By now both rows have finished, and the colour shown must match the material's own
        // colour again.
        host.RunSeconds(0.6f);
        Assert.Equal(first.SharedMaterial.Color, first.GetEffectiveColor(0, Material.BaseColorProperty));
        Assert.Equal(second.SharedMaterial!.Color, second.GetEffectiveColor(0, Material.BaseColorProperty));
    }
}
