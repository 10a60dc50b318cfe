/*
 * Checks the pet files in the loader's default folder, from reading them to the silhouettes drawn
 * for them. ShippedFiles turns the folder into test cases by file name, and two theories load a
 * file each: one holds it to the content rules for colours, rows and arms, the other compares its
 * silhouette with its bead centres pixel by pixel. A separate fact loads the whole list through
 * LoadTemplates for rules that span pets, such as distinct names and where the drag mode appears.
 * xUnit builds a new instance for each case, so every case gets its own engine host, whose console
 * must stay empty while loading.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Tests.Content;

/// <summary>Every pet that ships must load cleanly and make a playable, good-looking level.</summary>
public sealed class ShippedPetTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so the names are sorted by ordinal value to give the same
        // case order on every machine and culture.
        foreach (var file in Directory.GetFiles(BeadPetLoader.DefaultFolder, "*" + BeadPetLoader.FileExtension).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(file));
        }

        return data;
    }

    private const string ShippedFirstPet = "00-mushroom.pet";

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void PetLoadsAndKeepsTheContentRules(string file)
    {
        var definition = BeadPetLoader.LoadFile(Path.Combine(BeadPetLoader.DefaultFolder, file));
        // The console is checked before the null test so that a file that fails to load reports
        // its logged messages rather than a bare null.
        Assert.Empty(host.Console.Entries);
        Assert.NotNull(definition);
        var pet = BeadPetLoader.CreateTemplate(definition);

        int colours = pet.beadColorOptions.Length;
        // The first level's pet is made for its tutorial, which shows one bin and then another.
        Assert.InRange(colours, file == ShippedFirstPet ? 2 : 3, 6);
        Assert.Equal(colours, pet.beadColorSpecial.Length);
        Assert.Equal(colours, pet.beadColorAlternative.Length);
        // Palettes are compared as ordered text, so the same colours in another order count as a
        // different palette.
        Assert.NotEqual(Palette(pet.beadColorOptions), Palette(pet.beadColorSpecial));
        Assert.NotEqual(Palette(pet.beadColorOptions), Palette(pet.beadColorAlternative));
        Assert.NotEqual(Palette(pet.beadColorSpecial), Palette(pet.beadColorAlternative));

        // The set of indexes in use must be exactly 0 to colours - 1. With three colours, {0, 2}
        // fails because colour 1 has no bead, and {0, 1, 2, 3} fails because 3 has no colour.
        var used = pet.beadRows.SelectMany(r => r.beadSlots).Select(s => s.targetMaterialIndex).ToHashSet();
        Assert.Equal(Enumerable.Range(0, colours), used.Order());

        pet.GetPetSize(out _, out int height);
        Assert.InRange(height, 10, 20);
        for (int i = 0; i < pet.beadRows.Count; i++)
        {
            var row = pet.beadRows[i];
            if (row.isArmLayer)
            {
                // An arm row may be neither first nor last, which also keeps the i - 1 and i + 1
                // lookups on the next line inside the list.
                Assert.InRange(i, 1, pet.beadRows.Count - 2);
                Assert.False(pet.beadRows[i - 1].isArmLayer || pet.beadRows[i + 1].isArmLayer);
                Assert.Contains(row.beadSlots, s => s.bodyPart is BodyPart.LeftArm);
                Assert.Contains(row.beadSlots, s => s.bodyPart is BodyPart.RightArm);
                Assert.DoesNotContain(row.beadSlots, s => s.bodyPart is BodyPart.None);
            }
            else
            {
                Assert.InRange(row.beadSlots.Count, 3, 9);
                Assert.All(row.beadSlots, s => Assert.Equal(BodyPart.None, s.bodyPart));
            }
        }

        Assert.NotNull(pet.displaySpriteBlack);
        Assert.Equal(definition.PetName, pet.PetName);
    }

    [Fact]
    public void ShippedListHasTwelvePetsOrMoreWithArmsInFour()
    {
        var pets = BeadPetLoader.LoadTemplates();

        Assert.Empty(host.Console.Entries);
        Assert.True(pets.Count >= 12, $"only {pets.Count} pets ship");
        Assert.True(pets.Count(p => p.beadRows.Any(r => r.isArmLayer)) >= 4);
        // Two pets with one name would make the distinct count smaller than the list.
        Assert.Equal(pets.Count, pets.Select(p => p.PetName).Distinct().Count());
        Assert.Equal("Mushroom", pets[0].PetName);

        // The drag mode is met early: three drag-mode pets among the first ten levels, none first.
        var dragLevels = pets.Select((p, i) => (p, i)).Where(x => x.p.gameplayType == BeadPet.GameplayType.SingleDrop).Select(x => x.i).ToList();
        Assert.True(dragLevels.Count(i => i < 10) >= 3, $"drag-mode levels: {string.Join(", ", dragLevels)}");
        Assert.DoesNotContain(0, dragLevels);
    }

    /// <summary>
    /// Beads never overlap: body rows are a spacing apart and arm beads clear the rows beside them,
    /// so every bead shows as its own dot.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void SilhouetteIsOpaqueExactlyWhereBeadsAre(string file)
    {
        var pet = BeadPetLoader.CreateTemplate(BeadPetLoader.LoadFile(Path.Combine(BeadPetLoader.DefaultFolder, file))!);
        var silhouette = BeadPetSilhouette.Create(pet.beadRows, pet.PetName);
        var texture = silhouette.Texture;
        // Bead centres in texture pixels, taken through the silhouette's own mapping so that they
        // share its scale and offset.
        var centres = pet.beadRows.SelectMany(r => r.beadSlots.Select(s => silhouette.ToPixel(r, s))).ToList();
        float r = silhouette.DotRadius;

        int opaque = 0;
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                // A pixel is judged by its centre, hence the half-pixel offset.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float nearest = centres.Min(c => Vector2.Distance(c, p));
                var pixel = texture.GetPixel(x, y);
                // Pixels within 0.01 of a dot's rim are left unchecked, since rounding could put
                // them on either side.
                if (nearest < r - 0.01f)
                {
                    Assert.Equal(Color.Black, pixel);
                    opaque++;
                }
                else if (nearest > r + 0.01f)
                {
                    Assert.Equal(0f, pixel.A);
                }
            }
        }

        // Two dots that touched would merge into one region, so an equal count shows that the
        // beads are separate as well as present.
        Assert.Equal(centres.Count, CountDots(texture));
        // Bounds the inside area by dots one pixel smaller and one pixel larger. For a radius of 5
        // that is about 50 to 113 pixels a bead, which fails if dots overlap heavily or run off
        // the texture.
        Assert.InRange(opaque, centres.Count * MathF.PI * (r - 1) * (r - 1), centres.Count * MathF.PI * (r + 1) * (r + 1));
        Assert.True(pet.displaySpriteBlack!.Texture.Pixels.SequenceEqual(texture.Pixels), "the pet's own silhouette is drawn the same way");
    }

    private static string Palette(BeadColor[] colours) => string.Join(" ", colours.Select(c => c.ToString()));

    /// <summary>Counts 4-connected opaque regions.</summary>
    private static int CountDots(Texture2D texture)
    {
        var seen = new bool[texture.Width, texture.Height];
        var stack = new Stack<(int, int)>();
        int dots = 0;
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                // Any alpha above zero counts as opaque, so even a faint bridge between two dots
                // would join them.
                if (seen[x, y] || texture.GetPixel(x, y).A == 0f)
                {
                    continue;
                }

                dots++;
                stack.Push((x, y));
                // Pixels are marked when pushed, not when popped, so none is stacked twice by
                // different neighbours.
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (cx, cy) = stack.Pop();
                    foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                    {
                        // The bounds tests come first because the array and pixel lookups after
                        // them rely on their short circuit.
                        if (nx >= 0 && ny >= 0 && nx < texture.Width && ny < texture.Height && !seen[nx, ny] && texture.GetPixel(nx, ny).A > 0f)
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                    }
                }
            }
        }

        return dots;
    }
}
