namespace Orvella.Privacy;

/// <summary>
/// The player's consent decisions: read them, listen for changes, and ask for the missing ones
/// through the configured views. Main thread only.
/// </summary>
public interface IConsentService
{
    /// <summary>Raised once for every single consent type whose stored status changes.</summary>
    event Action<ConsentType, ConsentStatus> ConsentStatusChanged;

    /// <summary>The stored status of one single type; a mask, None or All answers Unknown with a warning.</summary>
    ConsentStatus GetConsentStatus(ConsentType consentType);

    /// <summary>Stores the status for every single type in the mask, silently (no event).</summary>
    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    /// <summary>Shows the views covering the mask in priority order and stores the answers when all succeed.</summary>
    Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType);

    /// <summary>Shows the consent-management view with every type's current status and stores what the player changes.</summary>
    Task<ConsentViewResult> OpenConsentManagementAsync();
}
