/*
 * Checks TrayCatalogueLoader through the objects it returns and the entries it leaves in the
 * host's console. The parse tests hand it one text at a time with a file name for the messages.
 * The folder tests write files under the host's DataFolder and go through the LoadPlayable
 * methods, which judge the set as a whole and may answer with the same list that LoadAccessories
 * or LoadMaterials gives without a folder.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;

namespace BeadBench.Game.Tests.Content;

/// <summary>
/// Catalogue files are checked as they load: what cannot be placed on the piece is refused with its
/// file and line, and a folder that cannot make a tray is replaced by the catalogue shipped with the game.
/// </summary>
public sealed class CatalogueFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the entries counted below come from that
    /// case alone.
    /// </summary>
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<string, string, string, bool> AccessoryFiles => new()
    {
        // text, file, the start of the one error, whether the accessory still loads
        { "tag = Big\nfinding = hoop\nscale = 1e30 1e30 1e30\n", "big.accessory", "big.accessory:3: 'scale' should be three numbers from 0.05 to 10", true },
        { "tag = Flip\nfinding = hoop\nscale = -1 1 1\n", "flip.accessory", "flip.accessory:3: 'scale' should be three numbers from 0.05 to 10", true },
        { "tag = Typo\nfinding = hoop\nscael = 2 2 2\n", "typo.accessory", "typo.accessory:3: unknown key 'scael'", true },
        { "finding = hoop\n", "untagged.accessory", "untagged.accessory: there is no 'tag'", false },
        { "tag =\nfinding = hoop\n", "blank-tag.accessory", "blank-tag.accessory:1: 'tag' is empty", false },
        { "tag = Ghost\n\nfinding = anvil\n", "ghost.accessory", "ghost.accessory:3: 'finding' should be one of", false },
        { "tag = Bare\n", "bare.accessory", "bare.accessory: there is no 'finding'", false },
        { "# nothing here\n", "empty.accessory", "empty.accessory: is empty", false },
        { "\u007FELF\u0002\u0001\0\0tag = x", "binary.accessory", "binary.accessory: is not a text file", false },
    };

    [Theory]
    [MemberData(nameof(AccessoryFiles))]
    public void AnAccessoryThatCannotBePlacedIsReportedWithItsLine(string text, string file, string error, bool loads)
    {
        var accessory = TrayCatalogueLoader.ParseAccessory(text, file);

        Assert.Equal(loads, accessory is not null);
        // Exactly one error is allowed, so a refused line must not set off a second complaint;
        // entries of other severities are not counted.
        var entry = Assert.Single(host.Console.Entries, e => e.Severity == ConsoleSeverity.Error);
        Assert.StartsWith(error, entry.Message);
        if (accessory is not null)
        {
            // A refused value falls back to its default; the item keeps its place in the tray.
            Assert.Equal(Vector3.One, accessory.localScale);
        }
    }

    [Fact]
    public void AnEmptyMaterialFileIsRefusedInsteadOfBecomingAGreyMaterial()
    {
        // A section header without any key under it counts as empty.
        Assert.Null(TrayCatalogueLoader.ParseMaterial("[material]\n", "nothing.material"));
        Assert.StartsWith("nothing.material: is empty", Assert.Single(host.Console.Entries).Message);
    }

    /// <summary>
    /// Each set breaks a different condition: three accessories with none unlocked, then one
    /// unlocked but only two in all, then nothing.
    /// </summary>
    public static TheoryData<string, string[]> UnplayableCatalogues => new()
    {
        { "no accessory free", ["tag = A\nfinding = hoop\n", "tag = B\nfinding = hoop\n", "tag = C\nfinding = hoop\n"] },
        { "too few accessories", ["tag = A\nfinding = hoop\nunlocked = true\n", "tag = B\nfinding = hoop\n"] },
        { "no accessories at all", [] },
    };

    [Theory]
    [MemberData(nameof(UnplayableCatalogues))]
    public void AnAccessoryFolderThatCannotMakeATrayGivesWayToTheShippedOne(string because, string[] files)
    {
        string folder = Path.Combine(host.DataFolder, "accessories");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < files.Length; i++)
        {
            // The two-digit index makes the file names sort in the order of the array.
            File.WriteAllText(Path.Combine(folder, $"{i:00}.accessory"), files[i]);
        }

        var loaded = TrayCatalogueLoader.LoadPlayableAccessories(folder);

        var shipped = TrayCatalogueLoader.LoadAccessories();
        // Tags are compared in order, so a mix of the folder's accessories and the shipped ones
        // would fail too.
        Assert.True(shipped.Select(a => a.accessoryTag).SequenceEqual(loaded.Select(a => a.accessoryTag)), because);
        Assert.Contains(loaded, a => a.unlockedByDefault);
        Assert.Contains(host.Console.Entries, e => e.Severity == ConsoleSeverity.Error && e.Message.Contains("the accessory catalogue shipped with the game is used instead", StringComparison.Ordinal));
    }

    [Fact]
    public void AMaterialFolderThatCanMakeATrayIsKeptAsItIs()
    {
        string folder = Path.Combine(host.DataFolder, "materials");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "1.material"), "name = Tin\nunlocked = true\n");
        File.WriteAllText(Path.Combine(folder, "2.material"), "name = Lead\n");
        File.WriteAllText(Path.Combine(folder, "3.material"), "name = Zinc\n");

        // Three materials with one unlocked are enough, and they come back in file name order.
        Assert.Equal(["Tin", "Lead", "Zinc"], TrayCatalogueLoader.LoadPlayableMaterials(folder).Select(m => m.materialName));
        Assert.Empty(host.Console.Entries);

        // With the free one broken, the shipped materials stand in.
        File.WriteAllText(Path.Combine(folder, "1.material"), string.Empty);
        // Emptying the first file leaves two materials, both locked.
        var fallback = TrayCatalogueLoader.LoadPlayableMaterials(folder);
        Assert.Equal(TrayCatalogueLoader.LoadMaterials().Select(m => m.materialName), fallback.Select(m => m.materialName));
    }
}
