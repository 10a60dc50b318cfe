/*
 * Checks the arguments, then works through the .pet files in one pass: load, paint, write the PNG,
 * and note both paths for the manifest. The manifest is written only after the last pet has
 * loaded, and the bundle comes last because it zips the folder as it then stands. Exit codes are 0
 * for success, 1 for a pet that does not parse and 2 for bad arguments.
 */
using System.IO.Compression;
using System.Text.Json;
using BeadBench.Game.Content;
using StbImageWriteSharp;

namespace BeadBench.PetPackBuilder;

/// <summary>
/// Builds a pet pack from its source folder: paints previews/NAME.png for every pets/NAME.pet,
/// writes manifest.json listing the pets (in name order, the order they join the level list)
/// and their previews, and with --bundle zips the folder into a bundle file.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: BeadBench.PetPackBuilder FOLDER --name NAME --version N [--bundle FILE]

          FOLDER        a pack's source folder holding pets/*.pet
          --name NAME   the bundle's name (the game's pack is "petpack")
          --version N   the pack's version, 1 or more
          --bundle FILE also write the bundle (a zip of the folder) to FILE
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Contains("--help"))
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        var folder = args[0];
        var name = Option(args, "--name");
        var bundle = Option(args, "--bundle");
        // A missing --version arrives as null, which TryParse rejects, so it is treated like "abc"
        // or "0". The folder must be the first argument, before the options.
        if (name is null || !int.TryParse(Option(args, "--version"), out var version) || version < 1 || !Directory.Exists(Path.Combine(folder, "pets")))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var assets = new List<object>();
        var previews = new List<object>();
        Directory.CreateDirectory(Path.Combine(folder, "previews"));
        // Ordinal order does not depend on the machine's language or on how the file system lists
        // files, so the level order stays the same between builds; capitals sort before small
        // letters.
        foreach (var file in Directory.GetFiles(Path.Combine(folder, "pets"), "*" + BeadPetLoader.FileExtension).Order(StringComparer.Ordinal))
        {
            var pet = BeadPetLoader.LoadFile(file);
            // Stops before the manifest and bundle are touched; previews painted earlier in the
            // loop stay on disk.
            if (pet is null)
            {
                Console.Error.WriteLine($"{Path.GetFileName(file)} does not parse; the pack is not built.");
                return 1;
            }

            var stem = Path.GetFileNameWithoutExtension(file);
            var (width, height, rgba) = PreviewPainter.Paint(pet);
            using (var png = File.Create(Path.Combine(folder, "previews", stem + ".png")))
            {
                new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
            }

            // Written with forward slashes and relative to the pack folder, whatever the system's
            // own separator is.
            assets.Add(new { path = $"pets/{stem}{BeadPetLoader.FileExtension}", type = "text" });
            previews.Add(new { path = $"previews/{stem}.png", type = "image" });
            Console.WriteLine($"{pet.PetName}: pets/{stem}.pet, previews/{stem}.png ({width} x {height})");
        }

        // Pets come before previews: for a and b the list is pets/a, pets/b, previews/a,
        // previews/b.
        var manifest = new { name, version, assets = assets.Concat(previews) };
        File.WriteAllText(Path.Combine(folder, "manifest.json"), JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        if (bundle is not null)
        {
            // CreateFromDirectory refuses to overwrite an existing file, while Delete accepts that
            // there is none.
            File.Delete(bundle);
            // Without the base directory, manifest.json sits at the root of the zip.
            ZipFile.CreateFromDirectory(folder, bundle, CompressionLevel.Optimal, includeBaseDirectory: false);
            Console.WriteLine($"Wrote {bundle}");
        }

        return 0;
    }

    /// <summary>
    /// Returns the argument after the first occurrence of name, or null when the name is absent or
    /// comes last.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
