using System.Text.RegularExpressions;

namespace BeadBench.Engine;

/// <summary>
/// What a log line must not carry when it reaches a file or a terminal: the query and fragment of
/// web addresses (tokens travel there, "?access_token=..."), and the player's home folder in paths,
/// which names the account and, on some systems, the person. Addresses keep scheme, host and path,
/// so a failed download is still recognisable; the home folder becomes "~".
/// </summary>
public static partial class LogRedaction
{
    private static Home? home = Home.For(FindHomeFolder());

    /// <summary>The folder written as "~"; null turns that part off. Tests set their own.</summary>
    internal static string? HomeFolder
    {
        get => home?.Folder;
        set => home = Home.For(value);
    }

    /// <summary>The message as it may be written; the same string when there is nothing to hide.</summary>
    public static string Redact(string message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return message;
        }

        if (message.Contains("://", StringComparison.Ordinal))
        {
            message = AddressTail().Replace(message, "$1");
        }

        var current = home;
        if (current is not null && message.Contains(current.Folder, StringComparison.Ordinal))
        {
            message = current.Prefix.Replace(message, "~");
        }

        return message;
    }

    private static string? FindHomeFolder()
    {
        try
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>An http(s) or ws(s) address up to its path, then its query and fragment.</summary>
    /// <summary>The home folder and the pattern that finds it where a path starts with it, not inside a longer name.</summary>
    private sealed record Home(string Folder, Regex Prefix)
    {
        public static Home? For(string? folder)
        {
            // "/" (a service account) would turn every path into "~"; such a home hides nothing.
            var trimmed = folder?.TrimEnd('/', '\\');
            return string.IsNullOrEmpty(trimmed)
                ? null
                : new Home(trimmed, new Regex(Regex.Escape(trimmed) + @"(?=[/\\\s'""):,]|$)", RegexOptions.CultureInvariant));
        }
    }

    [GeneratedRegex(@"((?:https?|wss?)://[^\s'""<>?#]*)[?#][^\s'""<>]*", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex AddressTail();
}
