using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Tests;

public sealed class LevelOrderTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    // A pack appends pets: the next level keeps its pet, later levels walk into the new ones.
    [InlineData("a b c", 4, "a b c x y", "b c x y")]
    [InlineData("a b c", 2, "a b c x y", "c x y a")]
    // A new version ships a pet in front: still the same next pet.
    [InlineData("a b c", 1, "m a b c", "b c m a")]
    // The pet the player was about to get is gone: the level falls on a pet that is there.
    [InlineData("a b c x y", 4, "a b c", "b c a b")]
    public void ACommittedListKeepsTheStoredLevelOnItsPet(string before, int level, string after, string expected)
    {
        StoredSettings.SetInt(StoredKeys.Level, level);
        LevelOrder.Adopt(before.Split(' '));
        var ids = after.Split(' ');

        Assert.True(LevelOrder.Commit(ids));

        Assert.Equal(expected.Split(' '), Enumerable.Range(level, 4).Select(l => ids[LevelOrder.PetIndex(l, ids)]));
        Assert.False(LevelOrder.Commit(ids));
    }

    [Fact]
    public void AListNotYetCommittedIsReadThroughTheStoredOneAndDamagedValuesStillPickAPet()
    {
        StoredSettings.SetInt(StoredKeys.Level, 4);
        LevelOrder.Adopt(["a", "b", "c"]);
        LevelOrder.Adopt(["other", "list"]);

        // While the pack is still loading the stored order decides, by identity: level 4 is "b".
        Assert.Equal(1, LevelOrder.PetIndex(4, ["c", "b", "a"]));

        StoredSettings.SetString(StoredKeys.PetList, "\n\n");
        StoredSettings.SetInt(StoredKeys.PetListOffset, int.MinValue);
        string[] ids = ["a", "b", "c"];
        foreach (var level in new[] { 0, 4, -7, int.MaxValue })
        {
            Assert.InRange(LevelOrder.PetIndex(level, ids), 0, 2);
        }

        Assert.Equal(-1, LevelOrder.PetIndex(0, []));
    }
}
