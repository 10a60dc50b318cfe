namespace Orvella.Privacy;

/// <summary>
/// The kinds of consent the player decides on. The values are bit flags so one request can name
/// several at once; a single type is exactly one of the five flags.
/// </summary>
[Flags]
public enum ConsentType
{
    None = 0,
    PrivacyPolicy = 1,
    Analytics = 2,
    Profiling = 4,
    AdvertisingIdentifier = 8,
    Over16YearsOld = 16,
    All = 31,
}
