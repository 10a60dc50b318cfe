namespace BeadBench.Platform.Device;

/// <summary>
/// The operating system's locale as the POSIX environment names it ("en_GB.UTF-8"), read the way
/// the C library does: LC_ALL, then LC_MESSAGES, then LANG. The game runs with invariant
/// globalisation, so the culture objects cannot tell the player's country.
/// </summary>
public static class SystemLocale
{
    public static string? Current(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return value.Trim();
            }
        }

        return null;
    }

    /// <summary>The two-letter country of a locale name ("en_GB.UTF-8@euro" gives "GB"); null for "C", "POSIX" or no country.</summary>
    public static string? CountryOf(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
        {
            return null;
        }

        int end = locale.IndexOfAny(['.', '@']);
        var name = end >= 0 ? locale[..end] : locale;
        int separator = name.IndexOfAny(['_', '-']);
        if (separator < 0 || name.Length - separator - 1 != 2)
        {
            return null;
        }

        var country = name[(separator + 1)..];
        return char.IsAsciiLetter(country[0]) && char.IsAsciiLetter(country[1]) ? country.ToUpperInvariant() : null;
    }
}
