/*
 * Pins down the order in which a pet's slots are filled and how its rows are laid out and copied.
 * Popping consumes slots from the last row up to the first and raises events as it goes, while
 * peeking uses the same order without changing any state; the tests hold the two against each
 * other. Small patterns come from PatternFixture, whose arguments are the slot counts of the rows,
 * and the larger ones are loaded from pet files as templates and then instantiated.
 */
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Tests.Stringing;

public sealed class BeadPetFillOrderTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void PopsRunFromTheLastRowAndFinishDuringTheLastPop()
    {
        // Two slots in row 0 and three in row 1, five in all, not a grid of two by three.
        var pet = PatternFixture.Pet(2, 3);
        pet.Transform.Position = new System.Numerics.Vector3(0f, 0f, 0.5f);
        host.Step();
        var log = new List<string>();
        pet.OnIncrementSlotOn += () => log.Add($"slot {pet.BeadIndexOn}");
        pet.OnCompleted += () => log.Add($"completed {pet.BeadIndexOn} done={pet.IsDone}");

        var popped = new List<(int, int)>();
        for (int i = 0; i < 5; i++)
        {
            popped.Add(PatternFixture.Locate(pet, pet.PopNextBeadSlot()));
        }

        Assert.Equal([(1, 0), (1, 1), (1, 2), (0, 0), (0, 1)], popped);
        // On the fifth pop the completion event comes before the slot event, and by then the index
        // is already 5 and IsDone is true. A listener to completion therefore sees the finished
        // state.
        Assert.Equal(["slot 1", "slot 2", "slot 3", "slot 4", "completed 5 done=True", "slot 5"], log);
        Assert.Equal(-0.625f, pet.ZMove, 5);

        log.Clear();
        // A pop past the end returns null but still advances the index and raises the slot event.
        // Completion is not raised a second time.
        Assert.Null(pet.PopNextBeadSlot());
        Assert.Equal(["slot 6"], log);
        Assert.Equal(6, pet.BeadIndexOn);
    }

    /// <summary>
    /// Without an offset, numOut counts through the whole fill order: 3 passes the three slots of
    /// row 1 and lands on row 0, slot 0. An offset of -1 starts one row further on, where index 2
    /// already runs out because row 0 has two slots. An offset of 1 from the last row stays on that
    /// row. (-1, -1) stands for no slot.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(2, 0, 1, 2)]
    [InlineData(3, 0, 0, 0)]
    [InlineData(4, 0, 0, 1)]
    [InlineData(5, 0, -1, -1)]
    [InlineData(0, -1, 0, 0)]
    [InlineData(2, -1, -1, -1)]
    [InlineData(-1, 0, -1, -1)]
    [InlineData(0, 1, 1, 0)]
    public void PeekFindsSlotsWithoutChangingAnything(int numOut, int rowOffset, int row, int slot)
    {
        var pet = PatternFixture.Pet(2, 3);
        host.Step();

        Assert.Equal((row, slot), PatternFixture.Locate(pet, pet.PeekBeadSlot(numOut, rowOffset)));
        Assert.Equal(0, pet.BeadIndexOn);
        Assert.False(pet.IsDone);
    }

    [Fact]
    public void PeekAtTheNextIndexAlwaysNamesTheSlotThePopReturns()
    {
        var template = BeadPetLoader.CreateTemplate(BeadPetLoader.LoadFile(Path.Combine(BeadPetLoader.DefaultFolder, "04-bear.pet"))!);
        var pet = EngineObject.Instantiate(template);
        host.Step();
        int total = pet.beadRows.Sum(r => r.beadSlots.Count);

        for (int i = 0; i < total; i++)
        {
            // The peek must come first, because the pop moves BeadIndexOn on.
            var expected = pet.PeekBeadSlot(pet.BeadIndexOn, 0);
            Assert.NotNull(expected);
            Assert.Same(expected, pet.PopNextBeadSlot());
        }

        Assert.True(pet.IsDone);
        Assert.Null(pet.PeekBeadSlot(pet.BeadIndexOn, 0));
    }

    [Fact]
    public void PossibleBeadsAreEachRowsNextColourAndNoneWhenFull()
    {
        var pet = PatternFixture.Pet(3, 2, 3);
        // Filling slot 0 of the middle row moves only that row on to its second slot, whose colour
        // is 1. The other two still offer colour 0.
        pet.beadRows[1].beadSlots[0].heldBead = new GameObject("Bead").AddComponent<Bead>();

        Assert.Same(pet.beadRows[1].beadSlots[1], pet.beadRows[1].ReturnNextAvailableSlot());
        pet.ReturnAllPossibleBeads(out var next);
        Assert.Equal([0, 1, 0], next);

        // Eight beads fill all 3 + 2 + 3 slots. The result is then an empty list, not null.
        PatternFixture.Fill(pet, 8, 8);
        pet.ReturnAllPossibleBeads(out var none);
        Assert.Empty(none);
        Assert.Null(pet.beadRows[0].ReturnNextAvailableSlot());
    }

    [Fact]
    public void FirstFrameSpreadsBodyBeadsAndPushesArmsOutwards()
    {
        var template = BeadPetLoader.CreateTemplate(BeadPetLoader.LoadFile(Path.Combine(BeadPetLoader.DefaultFolder, "04-bear.pet"))!);
        var pet = EngineObject.Instantiate(template);
        // The seed has to be set before the first step, since that frame draws the random spread.
        pet.Random = new Random(3);
        host.Step();

        var armPush = new Dictionary<BodyPart, float>
        {
            [BodyPart.LeftArm] = -0.05f,
            [BodyPart.RightArm] = 0.05f,
            [BodyPart.LeftHand] = -0.1f,
            [BodyPart.RightHand] = 0.1f,
        };
        foreach (var row in pet.beadRows)
        {
            foreach (var slot in row.beadSlots)
            {
                var fromRow = slot.beadPosition - row.localPosition;
                Assert.Equal(-BeadPet.BeadPetDefaultZOffset, fromRow.Z, 5);
                if (slot.bodyPart == BodyPart.None)
                {
                    // A slot at X = 0 stays out of the ratio, which would divide by zero.
                    // Elsewhere the spread is a factor: a slot at 0.2 ends between 0.22 and 0.25.
                    if (slot.localPosition.X != 0f)
                    {
                        Assert.InRange(fromRow.X / slot.localPosition.X, 1.1f - 1e-4f, 1.25f + 1e-4f);
                    }
                }
                else
                {
                    // Arms and hands get a fixed push outwards instead of a random factor, twice
                    // as far for hands as for arms. A body part missing from the table would throw
                    // here and fail the test.
                    Assert.Equal(slot.localPosition.X + armPush[slot.bodyPart], fromRow.X, 5);
                }

                // Turning the X axis and reading its direction shows that the bead stays level and
                // swings by at most 20 degrees to either side.
                var turned = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, slot.beadRotation);
                Assert.Equal(0f, turned.Y, 5);
                Assert.InRange(MathF.Abs(MathF.Atan2(turned.Z, turned.X)) * MathUtil.Rad2Deg, 0f, 20.001f);
            }
        }
    }

    [Fact]
    public void ClonedPetOwnsItsRowsAndSlotsPointAtTheClone()
    {
        var template = BeadPetLoader.CreateTemplate(BeadPetLoader.LoadFile(Path.Combine(BeadPetLoader.DefaultFolder, "01-cat.pet"))!);

        var pet = EngineObject.Instantiate(template);
        // Placing a bead on the clone is the probe: if rows were shared with the template, it
        // could show up there as well.
        PatternFixture.Fill(pet, 1, 1);

        Assert.Same(pet, BeadPet.Instance);
        Assert.NotSame(template.beadRows, pet.beadRows);
        Assert.All(pet.beadRows.SelectMany(r => r.beadSlots), s => Assert.Same(pet.Transform, s.transform));
        Assert.Null(template.beadRows[0].beadSlots[0].heldBead);
        Assert.Equal(template.beadColorOptions, pet.beadColorOptions);
        Assert.Same(template.displaySpriteBlack, pet.displaySpriteBlack);
    }
}
