using System.Reflection;

namespace BeadBench.Game.Content;

/// <summary>
/// The content files the game was built with, carried inside the assembly. The content folder
/// beside the executable is what the game reads; when what it finds there cannot be played (every
/// pet broken, a tray with nothing free), these copies stand in, so a level can always be finished.
/// </summary>
internal static class ShippedContent
{
    private static readonly Assembly assembly = typeof(ShippedContent).Assembly;

    /// <summary>The shipped files of one content folder ("pets", "materials", ...) in file-name order, with their text.</summary>
    public static IEnumerable<(string Text, string File)> Files(string folder, string extension)
    {
        string prefix = $"content/{folder}/";
        var names = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(extension, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var name in names)
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            yield return (reader.ReadToEnd(), name[prefix.Length..]);
        }
    }
}
