namespace BeadBench.Sdk;

/// <summary>
/// How configuration values are shown to a developer (console, SDK inspector): keys, application
/// keys, signatures and identifiers show only their last four characters.
/// </summary>
public static class ParameterDisplay
{
    private static readonly string[] secretMarks = ["key", "signature", "_id", "appid", "zoneids", "mopub_"];

    public static bool IsSecret(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        foreach (var mark in secretMarks)
        {
            if (key.Contains(mark, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The value as it may be shown for the key.</summary>
    public static string Show(string key, string value) => IsSecret(key) ? BeadBench.Platform.Native.Secrets.Mask(value) : value;
}
