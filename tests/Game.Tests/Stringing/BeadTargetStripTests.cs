/*
 * Pops beads off a pet and checks that the strip of target icons keeps up with it. A typical test
 * builds the pet, then a strip, and calls Initialize without handing the pet over, so the strip
 * has to find the pet itself. From then on each pop shifts the icons one position toward index 0
 * and brings a new one in at the last index while slots remain. Place then fills the popped slot,
 * and the icon that has just left the marked position shows the result, so the pop has to come
 * before the placing.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Tests.Stringing;

public sealed class BeadTargetStripTests : IDisposable
{
    /// <summary>
    /// Three distinct colours, so an icon built for the wrong material index can be told by its
    /// disc.
    /// </summary>
    private static readonly Color[] palette = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.7f, 0.3f), new(0.2f, 0.4f, 0.9f)];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's pets
    /// or strips.
    /// </summary>
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The mark sits at index 3 in both cases but holds different slots. Four icons fill the last
    /// positions: with seven positions slot 0 starts on the mark, with five (indices 1 to 4) slot 2
    /// does.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(7, 3)]
    public void EachPopMovesEveryIconOneStepAndMarksTheIconLeavingTheTarget(int positions, int marked)
    {
        var pet = Pet(4, 4, 4);
        var strip = Strip(positions, marked);
        strip.Initialize();
        host.Step();

        int last = positions - 1;
        // Twelve slots are more than the four icons shown at first, and those end at the entrance:
        // indices 3 to 6 of seven, or 1 to 4 of five.
        Assert.Equal(Enumerable.Range(last - 3, 4), OccupiedIndices(strip));
        Assert.Equal(4, strip.CheckSlot);
        AssertIconsStandOnTheirPositions(strip);

        // Six pops use up ten of the twelve slots, four shown at the start and six brought in, so
        // a new icon enters on every pass.
        for (int pop = 0; pop < 6; pop++)
        {
            // Icons returns a new array, so this picture stays as it was while the pop changes the
            // strip.
            var before = Icons(strip);
            var leaving = before[marked];
            var slot = pet.PopNextBeadSlot();

            var after = Icons(strip);
            // Starts at 1 because an icon at index 0 has no further position to move to.
            for (int i = 1; i < positions; i++)
            {
                if (before[i] is not null)
                {
                    Assert.Same(before[i], after[i - 1]);
                }
            }

            Assert.NotNull(after[last]);
            Assert.DoesNotContain(after[last], before);
            for (int i = 0; i < positions; i++)
            {
                if (after[i] is { } icon)
                {
                    // The flags must follow the position after the move: isOnTarget at the mark,
                    // isOnLast at index 0. Only the icon that has just left the mark listens for
                    // the coming result.
                    Assert.Equal(i == marked, icon.isOnTarget);
                    Assert.Equal(i == 0, icon.isOnLast);
                    Assert.Equal(icon == leaving, icon.IsListening);
                }
            }

            bool right = pop % 2 == 0;
            Place(pet, slot!, right);
            if (leaving is not null)
            {
                Assert.Equal(right, leaving.checkImage!.GameObject.ActiveSelf);
                Assert.Equal(!right, leaving.failImage!.GameObject.ActiveSelf);
            }

            host.RunFrames(3);
        }

        // Scale and outline ease in over time, so they are read after a long wait and the scales
        // compared to two decimals.
        host.RunFrames(90);
        var onTarget = Icons(strip)[marked]!;
        Assert.Equal(UIBeadControl.TargetScale, onTarget.Transform.LocalScale.X, 2);
        Assert.True(onTarget.outline!.Enabled);
        var neighbour = Icons(strip)[marked + 1]!;
        Assert.Equal(1f, neighbour.Transform.LocalScale.X, 2);
        Assert.False(neighbour.outline!.Enabled);
    }

    /// <summary>
    /// Compares colours before each pop, when the marked icon must still stand for the slot about
    /// to be popped.
    /// </summary>
    [Fact]
    public void TheMarkedIconIsAlwaysTheSlotBeingFilledAndTakesItsOwnResult()
    {
        var pet = Pet(4, 4, 4);
        var strip = Strip();
        strip.Initialize();
        host.Step();

        for (int pop = 0; pop < 8; pop++)
        {
            var next = pet.PeekBeadSlot(pet.BeadIndexOn, 0)!;
            var expected = pet.beadColorOptions[next.targetMaterialIndex].BeadUIColor;
            // Held from before the pop, since the icon has moved off the mark by the time its
            // result arrives.
            var marked = Icons(strip)[BeadTargetStripBuilder.MarkedIndex]!;
            Assert.Equal(expected, marked.backgroundImage!.Color);

            // Pops 1, 4 and 7 get a wrong bead, the others a right one.
            bool right = pop % 3 != 1;
            Place(pet, pet.PopNextBeadSlot()!, right);
            Assert.Equal(right, marked.checkImage!.GameObject.ActiveSelf);
            Assert.Equal(!right, marked.failImage!.GameObject.ActiveSelf);
            host.RunFrames(2);
        }
    }

    [Fact]
    public void AThreeSlotPatternShowsThreeIconsAndTheLastBeadMarksNothing()
    {
        var pet = Pet(3);
        var strip = Strip();
        strip.Initialize();

        // New icons show their disc only at the end of the frame, once they stand in place.
        var icons = Icons(strip).Where(i => i is not null).Select(i => i!).ToList();
        Assert.Equal(3, icons.Count);
        Assert.All(icons, i => Assert.False(i.backgroundImage!.GameObject.ActiveSelf));
        host.Step();
        Assert.All(icons, i => Assert.True(i.backgroundImage!.GameObject.ActiveSelf));
        // CheckSlot matches the number of slots that have been given an icon, here the whole
        // pattern.
        Assert.Equal(3, strip.CheckSlot);
        Assert.Equal([3, 4, 5], OccupiedIndices(strip));

        Place(pet, pet.PopNextBeadSlot()!, right: true);
        Place(pet, pet.PopNextBeadSlot()!, right: false);
        var second = icons[1];
        Assert.True(second.failImage!.GameObject.ActiveSelf);

        Place(pet, pet.PopNextBeadSlot()!, right: true);
        Assert.True(pet.IsDone);
        // The third bead was right, yet no check appears: the second icon keeps its own failure,
        // and finishing the pet leaves the last icon unmarked.
        Assert.False(second.checkImage!.GameObject.ActiveSelf);
        Assert.False(icons[2].checkImage!.GameObject.ActiveSelf);
        Assert.All(icons, i => Assert.False(i.IsListening));
        Assert.False(strip.anim!.GetBool(BeadTargetUIControl.ActiveParameter));

        // The strip no longer follows the finished pet.
        var frozen = Icons(strip);
        pet.PopNextBeadSlot();
        Assert.Equal(frozen, Icons(strip));
    }

    [Fact]
    public void AnIconReachingTheFarEndLeavesAndComesBackAsTheNextEntrance()
    {
        // Eight slots leave exactly one icon to enter at the fourth pop: four are shown at the
        // start and the loop brings in three.
        var pet = Pet(4, 4);
        var strip = Strip();
        strip.Initialize();
        host.Step();

        // Slot 0 waits on the marked position, three steps from the far end.
        var first = Icons(strip)[BeadTargetStripBuilder.MarkedIndex]!;
        for (int i = 0; i < 3; i++)
        {
            Place(pet, pet.PopNextBeadSlot()!, right: true);
        }

        Assert.True(first.isOnLast);
        host.Step();
        var end = strip.beadPositionTransforms[0].beadPositionTransform!.Position;
        Assert.True(first.GameObject.ActiveSelf);
        // Stops on either condition, so an icon hidden before it comes within 1 unit of the end
        // also ends the wait and fails the next assertion.
        Assert.True(host.RunUntil(() => !first.GameObject.ActiveSelf || Vector3.Distance(first.Transform.Position, end) < 1f, maxFrames: 240));
        Assert.True(first.GameObject.ActiveSelf);
        Assert.True(host.RunUntil(() => !first.GameObject.ActiveSelf, maxFrames: 240));
        Assert.DoesNotContain(first, Icons(strip));

        // The next slot's icon is the one put away, made new: unmarked, unscaled, only its disc to come.
        Place(pet, pet.PopNextBeadSlot()!, right: false);
        // The wrong result belongs to the icon that left the mark, so the entering one must show
        // neither image.
        var entering = Icons(strip)[^1];
        Assert.Same(first, entering);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.False(first.isOnLast);
        Assert.False(first.isOnTarget);
        Assert.False(first.IsListening);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.False(first.checkImage!.GameObject.ActiveSelf);
        Assert.False(first.failImage!.GameObject.ActiveSelf);
        Assert.Equal(strip.beadPositionTransforms[^1].beadPositionTransform!.Position, first.Transform.Position);
        host.Step();
        Assert.True(first.backgroundImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void InitializingAgainRebuildsTheStripForTheNewPet()
    {
        var oldPet = Pet(4, 4);
        var strip = Strip();
        strip.Initialize();
        host.Step();
        // This pop brings in a fifth icon, so the old strip holds one more than the new pet's four
        // slots need.
        oldPet.PopNextBeadSlot();
        var oldIcons = Icons(strip).Where(i => i is not null).ToList();

        var newPet = Pet(2, 2);
        strip.Initialize();
        host.Step();

        // The old icons were put away and four of them came back for the new pet.
        Assert.All(oldIcons, i => Assert.False(i!.IsDestroyed));
        Assert.Equal(4, Icons(strip).Count(i => i is not null && oldIcons.Contains(i)));
        Assert.Equal(4, strip.CheckSlot);
        Assert.Equal([3, 4, 5, 6], OccupiedIndices(strip));

        // Only the new pet moves the strip now, once per pop.
        var before = Icons(strip);
        oldPet.PopNextBeadSlot();
        Assert.Equal(before, Icons(strip));
        newPet.PopNextBeadSlot();
        Assert.Same(before[3], Icons(strip)[2]);
        // Still 4 after the pop, because the new pet has no fifth slot to bring in.
        Assert.Equal(4, strip.CheckSlot);
    }

    [Fact]
    public void TheOutlineIsTheBeadColourAtHalfBrightness()
    {
        Pet(3);
        var strip = Strip();
        var icon = Instantiate(strip);
        var color = new Color(0.8f, 0.4f, 0.2f);

        icon.Initialize(color);

        // Each colour channel is halved, 0.8 to 0.4 for instance, while alpha stays at 1.
        Assert.Equal(new Color(0.4f, 0.2f, 0.1f, 1f), icon.outline!.EffectColor);
        Assert.Equal(color, icon.backgroundImage!.Color);
        Assert.False(icon.checkImage!.GameObject.ActiveSelf);
        Assert.False(icon.failImage!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Clones the strip's icon template directly, so an icon can be checked without the strip
    /// initializing it.
    /// </summary>
    private static UIBeadControl Instantiate(BeadTargetUIControl strip)
    {
        var icon = EngineObject.Instantiate(strip.uiBead!, strip.beadSpawnTransform);
        icon.GameObject.SetActive(true);
        return icon;
    }

    /// <summary>
    /// Takes the bead count of each row. The frame at the end runs with the palette already set,
    /// before any strip looks for the pet.
    /// </summary>
    private BeadPet Pet(params int[] rows)
    {
        var pet = PatternFixture.Pet(rows);
        pet.beadColorOptions = palette.Select(c => new BeadColor(c)).ToArray();
        host.Step();
        return pet;
    }

    private static BeadTargetUIControl Strip(int positions = BeadTargetStripBuilder.PositionCount, int marked = BeadTargetStripBuilder.MarkedIndex)
        => BeadTargetStripBuilder.Build(UiBuilder.Canvas("Strip Canvas", sortingOrder: 5), positions, marked);

    /// <summary>
    /// A wrong bead carries the wanted index plus one, which can never equal the wanted index.
    /// </summary>
    private static void Place(BeadPet pet, BeadSlot slot, bool right)
    {
        var bead = new GameObject("Bead").AddComponent<Bead>();
        bead.materialIndex = right ? slot.targetMaterialIndex : slot.targetMaterialIndex + 1;
        pet.TryTargetBead(bead, slot);
    }

    /// <summary>
    /// One entry per position, in position order, with null where no icon stands.
    /// </summary>
    private static UIBeadControl?[] Icons(BeadTargetUIControl strip)
        => strip.beadPositionTransforms.Select(p => p.UIBead).ToArray();

    private static int[] OccupiedIndices(BeadTargetUIControl strip)
        => Enumerable.Range(0, strip.beadPositionTransforms.Count).Where(i => strip.beadPositionTransforms[i].UIBead is not null).ToArray();

    private static void AssertIconsStandOnTheirPositions(BeadTargetUIControl strip)
    {
        foreach (var position in strip.beadPositionTransforms)
        {
            if (position.UIBead is { } icon)
            {
                Assert.Equal(position.beadPositionTransform!.Position, icon.Transform.Position);
            }
        }
    }
}
