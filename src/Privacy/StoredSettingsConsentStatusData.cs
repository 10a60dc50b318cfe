using BeadBench.Engine;

namespace Orvella.Privacy;

/// <summary>Consent statuses as integers in the engine's stored settings, one key per type.</summary>
public sealed class StoredSettingsConsentStatusData : IConsentStatusData
{
    public Task WaitForInitialization() => Task.CompletedTask;

    public ConsentStatus GetConsentStatus(ConsentType consentType) =>
        ConsentStatusDataUtility.ReadStoredStatus(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType));

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
        StoredSettings.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), (int)consentStatus);

    // The engine writes stored settings to disk on its own schedule, shortly after a change.
    public Task<bool> SaveConsentStatuses() => Task.FromResult(true);
}
