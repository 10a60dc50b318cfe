/*
 * Breaks a valid bead pet one line at a time and checks that BeadPetLoader names the file, the
 * line and the reason. Edited builds each broken text from ValidLines, and the console of the
 * host, new for each test case, collects what the loader says. Parse is tested on single texts,
 * LoadTemplates on folders where bad files are skipped, and LoadPlayableTemplates on a folder with
 * nothing playable, where the shipped pets take over.
 */
using BeadBench.Engine;
using BeadBench.Game.Content;

namespace BeadBench.Game.Tests.Content;

public sealed class MalformedPetTests : IDisposable
{
    // Line numbers below refer to this text (1-based).
    private static readonly string[] ValidLines =
    [
        "# test pet",                              // 1
        "[pet]",                                   // 2
        "name = Mouse",                            // 3
        "[colors]",                                // 4
        "standard    = #808080 #FFC0CB #000000",   // 5
        "special     = #FFFFFF #FF00FF #101010",   // 6
        "alternative = #A0522D #FFE4B5 #202020",   // 7
        "[rows]",                                  // 8
        "0...0",                                   // 9
        "01010",                                   // 10
        "02120",                                   // 11
        "10|01",                                   // 12
        ".000.",                                   // 13
        ".0.0.",                                   // 14
    ];

    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<string, int, string> Faults() => new()
    {
        { "6=special     = #FFFFFF #FF00FG #101010", 6, "bad colour '#FF00FG'" },
        { "6=special     = #FFFFFF FF00FF #101010", 6, "bad colour 'FF00FF'" },
        { "11=0212", 11, "row has 4 cells" },
        { "11=.....", 11, "row is empty" },
        { "10=0101010101", 10, "too wide" },
        { "11=02x20", 11, "unexpected 'x'" },
        { "11=02520", 11, "colour 5 is not in the colour sets" },
        { "12=12|", 12, "right side" },
        { "12=12345|1", 12, "left side" },
        { "8=[legs]", 8, "unknown section '[legs]'" },
        { "7=", 4, "colour set 'alternative' is missing" },
        { "7=alternative = #A0522D #FFE4B5", 7, "'alternative' has 2 colours but 'standard' has 3" },
        { "7=shiny = #A0522D #FFE4B5 #202020", 7, "unknown colour set 'shiny'" },
        { "9=1|1", 9, "first or last row" },
        { "14=1|1", 14, "first or last row" },
        { "13=1|1", 13, "between two body rows" },
        { "3=colour = red", 3, "unknown key 'colour'" },
        { "3=", 2, "no name" },
        { "2=name = Mouse", 2, "expected a section header" },
        { "8=[colors]", 8, "appears twice" },
        { "3=mode = sideways", 3, "unknown mode 'sideways'" },
        { "5=standard", 5, "expected 'key = value'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultIsReportedOnceWithFileAndLineAndThePetIsSkipped(string edit, int line, string reason)
    {
        var definition = BeadPetLoader.Parse(Edited(edit), "mouse.pet");

        Assert.Null(definition);
        var error = Assert.Single(host.Console.Entries);
        Assert.Equal(ConsoleSeverity.Error, error.Severity);
        Assert.StartsWith($"mouse.pet:{line}: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void UneditedTextIsValid()
    {
        var definition = BeadPetLoader.Parse(string.Join('\n', ValidLines), "mouse.pet");

        Assert.NotNull(definition);
        Assert.Empty(host.Console.Entries);
        // Only digits make bead slots; dots and the bar do not. "0...0" gives 2 and "10|01" gives
        // 4.
        Assert.Equal([2, 5, 5, 4, 3, 2], definition.Rows.Select(r => r.beadSlots.Count));
    }

    [Fact]
    public void EmptyFileIsSkippedToo()
    {
        Assert.Null(BeadPetLoader.Parse(string.Empty, "blank.pet"));
        Assert.StartsWith("blank.pet:1: ", Assert.Single(host.Console.Entries).Message);
    }

    [Fact]
    public void FolderLoadSkipsTheBadFileAndKeepsTheOthersInNameOrder()
    {
        string folder = Path.Combine(host.DataFolder, "pets");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "02-mouse.pet"), string.Join('\n', ValidLines));
        // Ten cells make row 10 too wide, and the name sorts first, so the loader must carry on
        // after a failure.
        File.WriteAllText(Path.Combine(folder, "01-broken.pet"), Edited("10=0101010101"));
        File.WriteAllText(Path.Combine(folder, "03-mouse.pet"), string.Join('\n', ValidLines).Replace("Mouse", "Rat"));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a pet");

        var pets = BeadPetLoader.LoadTemplates(folder);

        Assert.Equal(["Mouse", "Rat"], pets.Select(p => p.PetName));
        // This is the only entry, so notes.txt is passed over without a message.
        Assert.StartsWith("01-broken.pet:10: ", Assert.Single(host.Console.Entries).Message);
    }

    [Fact]
    public void WithoutOnePlayablePetTheShippedPetsArePlayed()
    {
        string folder = Path.Combine(host.DataFolder, "pets");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "01-broken.pet"), Edited("10=0101010101"));
        File.WriteAllBytes(Path.Combine(folder, "02-picture.pet"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0]);

        var pets = BeadPetLoader.LoadPlayableTemplates(folder);

        Assert.Equal(BeadPetLoader.LoadTemplates().Select(p => p.PetName), pets.Select(p => p.PetName));
        // Two empty lists would also be equal, so the comparison above needs this check.
        Assert.NotEmpty(pets);
        var errors = host.Console.Entries.Where(e => e.Severity == ConsoleSeverity.Error).Select(e => e.Message).ToList();
        // One error for each bad file in name order, then one for the fallback.
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("01-broken.pet:10: ", errors[0]);
        Assert.Equal("02-picture.pet: is not a text file; this bead pet is skipped.", errors[1]);
        Assert.Contains("pets shipped with the game are used instead", errors[2]);
    }

    [Fact]
    public void MissingFolderLoadsNothingAndSaysSo()
    {
        var pets = BeadPetLoader.LoadTemplates(Path.Combine(host.DataFolder, "nowhere"));

        // Unlike LoadPlayableTemplates, LoadTemplates does not fall back to the shipped pets.
        Assert.Empty(pets);
        Assert.Contains("does not exist", Assert.Single(host.Console.Entries).Message);
    }

    /// <summary>"N=text" replaces line N of the valid pet; an empty text removes the line's content.</summary>
    private static string Edited(string edit)
    {
        // Only the first '=' separates the number from the text, so the new text may hold more of
        // them, as in "3=mode = sideways".
        int eq = edit.IndexOf('=');
        int line = int.Parse(edit[..eq], System.Globalization.CultureInfo.InvariantCulture);
        // The array is static and shared by the test cases, so the edit goes into a copy;
        // otherwise one case's fault would leak into the next.
        var lines = (string[])ValidLines.Clone();
        // A blanked line stays in place as an empty string, which keeps the numbers of the lines
        // after it.
        lines[line - 1] = edit[(eq + 1)..];
        return string.Join('\n', lines);
    }
}
