namespace Orvella.Privacy;

/// <summary>A store for the consent statuses of every type except the advertising identifier.</summary>
public interface IConsentStatusData
{
    Task WaitForInitialization();

    ConsentStatus GetConsentStatus(ConsentType consentType);

    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    Task<bool> SaveConsentStatuses();
}
