using BeadBench.Engine;

namespace Orvella.Privacy;

/// <summary>Where consent statuses live in the stored settings, and how a stored value is read back safely.</summary>
public static class ConsentStatusDataUtility
{
    public const string PrefKeyPrefix = "consent_status_";

    private static readonly HashSet<(string Key, string Value)> reported = [];

    /// <summary>"consent_status_" followed by the type's name, for example consent_status_Analytics.</summary>
    public static string GetConsentStatusPrefKey(ConsentType consentType) => PrefKeyPrefix + consentType;

    /// <summary>
    /// The status stored under <paramref name="key"/>; Unknown when absent. A value that is not a
    /// whole number or lies outside 0..2 (a hand-edited or damaged file) is reported once and read
    /// as Unknown, so the player is simply asked again.
    /// </summary>
    public static ConsentStatus ReadStoredStatus(string key)
    {
        if (!StoredSettings.HasKey(key))
        {
            return ConsentStatus.Unknown;
        }

        const int notANumber = int.MinValue;
        int value = StoredSettings.GetInt(key, notANumber);
        if (value is >= (int)ConsentStatus.Unknown and <= (int)ConsentStatus.Denied)
        {
            return (ConsentStatus)value;
        }

        string shown = value == notANumber ? "'" + StoredSettings.GetString(key, StoredSettings.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture)) + "'" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (reported)
        {
            if (reported.Add((key, shown)))
            {
                Log.ErrorFormat(
                    "Stored consent status '{0}' is {1}, which is not a consent status (0 Unknown, 1 Granted, 2 Denied); it is treated as Unknown.",
                    key,
                    value == notANumber ? "not a whole number (" + shown + ")" : shown);
            }
        }

        return ConsentStatus.Unknown;
    }
}
