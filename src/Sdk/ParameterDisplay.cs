namespace BeadBench.Sdk;

/// <summary>
/// How configuration values are shown to a developer (console, SDK inspector): keys, application
/// keys, signatures and identifiers show only their last four characters.
/// </summary>
public static class ParameterDisplay
{
    // Names end in these (any case) when they hold a key or an identifier: "AppsFlyer_devKey",
    // "IronSource_id", "Fyber_AppId", "ChartBoost_signature", "adColony_allZoneIds".
    private static readonly string[] secretEndings = ["key", "_id", "appid", "signature", "zoneids"];

    public static bool IsSecret(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        if (key.StartsWith("MoPub_", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        foreach (var ending in secretEndings)
        {
            if (key.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The value as it may be shown for the key.</summary>
    public static string Show(string key, string value) => IsSecret(key) ? BeadBench.Platform.Native.Secrets.Mask(value) : value;
}
