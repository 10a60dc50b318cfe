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
