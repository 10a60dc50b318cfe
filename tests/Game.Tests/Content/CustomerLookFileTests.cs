/*
 * Covers CharacterDesignLoader in three stages: Parse turns one text into a look or null,
 * LoadFolder collects the looks of a folder, and LoadDesigns turns looks into designs with
 * materials and hair objects. The shipped folder is checked for variety, single texts for defaults
 * and errors, and a folder without a usable look for the fallback. Errors are read from the
 * console of a host that is new for each test case.
 */
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Tests.Content;

public sealed class CustomerLookFileTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheShippedLooksAreVariedAndShareMaterialsAndHair()
    {
        var looks = CharacterDesignLoader.LoadFolder(CharacterDesignLoader.DefaultFolder);
        Assert.DoesNotContain(host.Console.Entries, e => e.Severity == ConsoleSeverity.Error);
        // The counts here are lower bounds, so new looks can be added without touching the test.
        Assert.True(looks.Count >= 8, $"{looks.Count} looks");
        Assert.True(looks.Select(l => l.Hair).Distinct().Count() >= 6);
        Assert.True(looks.Select(l => l.Skin).Distinct().Count() >= 5);
        Assert.Contains(looks, l => l.ShortSleeves);
        Assert.Contains(looks, l => !l.ShortSleeves);
        Assert.Contains(looks, l => l.Shorts);
        Assert.Contains(looks, l => !l.Shorts);

        var designs = CharacterDesignLoader.LoadDesigns();
        Assert.Equal(looks.Count, designs.Count);
        // A design may come without a hair object; only those that have one need a hair material.
        Assert.All(designs.Where(d => d.hairObject is not null), d => Assert.NotNull(d.hairMaterial));
        // Looks with the same shoe colour wear the same material asset.
        var white = designs.Where(d => d.shoesMaterial.Color == new Color(1f, 1f, 1f)).Select(d => d.shoesMaterial).Distinct().ToList();
        // At most one, not exactly one, because the shipped looks need not include white shoes.
        Assert.True(white.Count <= 1);
    }

    [Fact]
    public void AFileParsesIntoItsLookWithDefaultsForMissingKeys()
    {
        var look = CharacterDesignLoader.Parse("# comment\nname = Kim\nhair = Pigtails\nskin = #804020\nsleeves = short\nlegs = shorts\n", "kim.look");
        Assert.NotNull(look);
        Assert.Equal("Kim", look!.Name);
        Assert.Equal(HairStyle.Pigtails, look.Hair);
        // Each pair of hex digits is divided by 255, so 0x80 becomes 128 / 255, about 0.502.
        Assert.Equal(new Color(0x80 / 255f, 0x40 / 255f, 0x20 / 255f), look.Skin);
        Assert.True(look.ShortSleeves);
        Assert.True(look.Shorts);
        // The text has no shirt line, so the shirt comes from the default look.
        Assert.Equal(CharacterDesignLoader.DefaultLook.Shirt, look.Shirt);
    }

    [Theory]
    [InlineData("name = A\nhair = mohawk\n", 2, "unknown hair style 'mohawk'")]
    [InlineData("name = A\nhair = 3\n", 2, "unknown hair style '3'")]
    [InlineData("skin = #12345\n", 1, "not a colour")]
    [InlineData("\n\nshirt = blue\n", 3, "not a colour")]
    [InlineData("sleeves = medium\n", 1, "sleeves must be 'short' or 'long'")]
    [InlineData("shoes = #FFFFFF\nshoes = #000000\n", 2, "'shoes' is given twice")]
    [InlineData("hat = #FFFFFF\n", 1, "unknown key 'hat'")]
    [InlineData("just words\n", 1, "expected 'key = value'")]
    public void ABadLineSkipsTheLookWithAnErrorNamingFileAndLine(string text, int line, string reason)
    {
        Assert.Null(CharacterDesignLoader.Parse(text, "broken.look"));
        var error = Assert.Single(host.Console.Entries, e => e.Severity == ConsoleSeverity.Error);
        Assert.StartsWith($"broken.look:{line}: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void WithoutAnyReadableLookEveryCustomerWearsTheDefault()
    {
        string folder = Path.Combine(host.DataFolder, "looks");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "01-bad.look"), "hair = wig\n");
        // The extension keeps this file out; if it were read, a second design could appear.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "name = ignored\n");

        var designs = CharacterDesignLoader.LoadDesigns(folder);

        var design = Assert.Single(designs);
        Assert.Equal(CharacterDesignLoader.DefaultLook.Name, design.name);
        Assert.NotNull(design.hairObject);
        Assert.Contains(host.Console.Entries, e => e.Message.StartsWith("01-bad.look:1: "));
        Assert.Contains(host.Console.Entries, e => e.Message.Contains("default look"));
        // A missing folder also yields one look instead of an empty list, so callers always have
        // something to dress a customer in.
        Assert.Single(CharacterDesignLoader.LoadFolder(Path.Combine(folder, "missing")));
    }

    /// <summary>A file that says nothing, or is not text at all, is skipped with one readable line.</summary>
    [Theory]
    [InlineData("", "is empty")]
    [InlineData("# only a comment\n\n", "is empty")]
    [InlineData("\u0089PNG\r\n\u001a\n\0\0\0\rIHDR\0\u0001", "is not a text file")]
    public void AnEmptyOrBinaryLookIsSkippedWithOneReadableLine(string text, string reason)
    {
        Assert.Null(CharacterDesignLoader.Parse(text, "odd.look"));
        var error = Assert.Single(host.Console.Entries, e => e.Severity == ConsoleSeverity.Error);
        // The 10 is the length of "odd.look: ", so for "is empty" the first 18 characters are
        // compared and the rest of the message is left open.
        Assert.Equal($"odd.look: {reason}", error.Message[..(10 + reason.Length)]);
        // The raw characters of a binary file must not be echoed into the message.
        Assert.DoesNotContain(error.Message, char.IsControl);
    }
}
