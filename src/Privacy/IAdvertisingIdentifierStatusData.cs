namespace Orvella.Privacy;

/// <summary>
/// The advertising-identifier consent, which mirrors the device's own ad-tracking setting: it can
/// be read and waited for, and it reports when the device's answer changes it.
/// </summary>
public interface IAdvertisingIdentifierStatusData
{
    event Action<ConsentStatus> ConsentStatusChanged;

    Task WaitForInitialization();

    ConsentStatus GetConsentStatus();

    void SetConsentStatus(ConsentStatus consentStatus);
}
