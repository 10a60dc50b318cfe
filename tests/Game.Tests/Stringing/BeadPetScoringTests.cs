/*
 * Covers how a filled pattern is judged: its accuracy, the stars and coins that follow from it,
 * and the pet's size. PatternFixture builds rows with the given slot counts and fills them with a
 * chosen number of right and wrong beads, so that each score can be worked out by hand. Scoring an
 * incomplete or empty pattern reports through the console and still returns a number.
 */
using BeadBench.Engine;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Stringing;

public sealed class BeadPetScoringTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The cases at 100 slots sit on both sides of a limit: 0.66 earns two stars and 0.65 one, 0.33
    /// earns one and 0.32 none.
    /// </summary>
    [Theory]
    [InlineData(12, 12, 1.0f, 3)]
    [InlineData(12, 11, 0.9167f, 2)]
    [InlineData(12, 8, 0.6667f, 2)]
    [InlineData(12, 4, 0.3333f, 1)]
    [InlineData(12, 3, 0.25f, 0)]
    [InlineData(12, 0, 0f, 0)]
    [InlineData(100, 66, 0.66f, 2)]
    [InlineData(100, 65, 0.65f, 1)]
    [InlineData(100, 33, 0.33f, 1)]
    [InlineData(100, 32, 0.32f, 0)]
    public void AccuracyAndStarsFollowTheThresholds(int slots, int correct, float percent, int stars)
    {
        var pet = PatternFixture.Pet(slots / 4, slots / 4, slots / 4, slots - 3 * (slots / 4));
        PatternFixture.Fill(pet, slots, correct);

        Assert.Equal(percent, pet.ReturnSuccessPercent(), 3);
        Assert.Equal(stars, pet.ReturnStars());
        host.Console.AssertNoErrors();
    }

    [Fact]
    public void EmptySlotsCountAsWrongAndAreReportedOneByOne()
    {
        var pet = PatternFixture.Pet(4, 4, 4);
        PatternFixture.Fill(pet, filled: 10, correct: 10);

        // The two empty slots stay in the divisor, giving 10 / 12 and not 10 / 10.
        Assert.Equal(10f / 12f, pet.ReturnSuccessPercent(), 4);
        Assert.Equal(2, host.Console.Entries.Count(e => e.Message == "Missing a held bead in slot!"));
    }

    [Fact]
    public void PatternWithoutSlotsScoresZeroAndSaysWhich()
    {
        var pet = PatternFixture.Pet();
        pet.GameObject.Name = "Hollow";

        Assert.Equal(0f, pet.ReturnSuccessPercent());
        Assert.Equal(0, pet.ReturnStars());
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "Found a total of 0 bead slots in Hollow!"));
    }

    /// <summary>
    /// The lowest payout climbs with accuracy from 175 to 450; half right gives 313, from 312.5.
    /// Luck adds 0 to 64 coins.
    /// </summary>
    [Theory]
    [InlineData(12, 450, 514)]
    [InlineData(6, 313, 377)]
    [InlineData(0, 175, 239)]
    public void PayoutCoversItsWholeRangeAndNothingElse(int correct, int min, int max)
    {
        var pet = PatternFixture.Pet(6, 6);
        PatternFixture.Fill(pet, 12, correct);
        pet.Random = new Random(7);

        var seen = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
        {
            int coins = pet.ReturnPayout();
            Assert.InRange(coins, min, max);
            seen.Add(coins);
        }

        // All 65 amounts must turn up within the 3000 seeded draws, so a range cut short at either
        // end fails.
        Assert.Equal(max - min + 1, seen.Count);
    }

    /// <summary>
    /// A negative count marks an arm layer. The expected widths fit the widest body row plus half
    /// the arm count: 5 + 4 / 2 = 7 and 5 + 2 / 2 = 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, -4, 5, 2 }, 7, 3)]
    [InlineData(new[] { 3, 5, 7, 5 }, 7, 4)]
    [InlineData(new[] { 5, -2, 5 }, 6, 2)]
    [InlineData(new int[0], 0, 0)]
    public void PetSizeCountsArmLayersAsWidthNotHeight(int[] rows, int width, int height)
    {
        var pet = PatternFixture.Pet(rows);

        pet.GetPetSize(out int w, out int h);

        Assert.Equal((width, height), (w, h));
    }
}
