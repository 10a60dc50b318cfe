namespace Orvella.Privacy;

/// <summary>The player's decision for one consent type; <see cref="Unknown"/> means none is stored.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}
