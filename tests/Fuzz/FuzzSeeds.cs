namespace BeadBench.Fuzz;

/// <summary>Where seed inputs come from: the files the game ships and the samples beside this project.</summary>
public static class FuzzSeeds
{
    /// <summary>The shipped content files matching <paramref name="pattern"/> in content/<paramref name="folder"/>.</summary>
    public static IReadOnlyList<byte[]> Shipped(string folder, string pattern) =>
        Read(Path.Combine(AppContext.BaseDirectory, "content", folder), pattern);

    /// <summary>Every copy of <paramref name="fileName"/> the build put next to the program (shipped configuration, say); often none.</summary>
    public static IReadOnlyList<byte[]> ShippedAnywhere(string fileName) =>
        [.. Directory.EnumerateFiles(AppContext.BaseDirectory, fileName, SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "Seeds" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes)];

    /// <summary>
    /// Bundles in the desktop format built from real parts: the bundle manifest samples, two shipped
    /// pets and a small image, stored without compression so mutations reach the entries' contents.
    /// </summary>
    public static IReadOnlyList<byte[]> Bundles()
    {
        var pets = Shipped("pets", "*.pet");
        var image = Samples("bundle-parts")[0];
        var bundles = new List<byte[]>();
        foreach (var manifest in Samples("bundle-manifest"))
        {
            using var buffer = new MemoryStream();
            using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            {
                Add(zip, "manifest.json", manifest);
                Add(zip, "pets/13-koala.pet", pets[0]);
                Add(zip, "pets/14-panda.pet", pets[1]);
                Add(zip, "previews/13-koala.png", image);
            }

            bundles.Add(buffer.ToArray());
        }

        return bundles;
    }

    private static void Add(System.IO.Compression.ZipArchive zip, string name, byte[] content)
    {
        using var entry = zip.CreateEntry(name, System.IO.Compression.CompressionLevel.NoCompression).Open();
        entry.Write(content);
    }

    /// <summary>The sample files in tests/Fuzz/Seeds/<paramref name="name"/>, copied next to the program.</summary>
    public static IReadOnlyList<byte[]> Samples(string name) => Read(Path.Combine(AppContext.BaseDirectory, "Seeds", name), "*");

    private static List<byte[]> Read(string folder, string pattern)
    {
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"Seed folder '{folder}' is missing.");
        }

        var files = Directory.GetFiles(folder, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        return [.. files.Select(File.ReadAllBytes)];
    }
}
