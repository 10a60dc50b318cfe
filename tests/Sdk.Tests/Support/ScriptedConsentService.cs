/*
 * Keeps one status per single consent type and lets a test set it silently or announce it.
 * SetConsentStatus prepares a state before the SDK starts, while Decide also raises the change
 * event within the call. Both split a combined mask into its single flags first.
 */
using Orvella;
using Orvella.Privacy;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>A consent service whose statuses the test decides; a decision is announced as the real service announces it.</summary>
internal sealed class ScriptedConsentService : CoreService, IConsentService
{
    private readonly Dictionary<ConsentType, ConsentStatus> statuses = [];

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public List<ConsentType> Asked { get; } = [];

    /// <summary>
    /// Looks up the exact value passed, and only single flags are stored, so a combined mask or an
    /// undecided type gives the enum's default.
    /// </summary>
    public ConsentStatus GetConsentStatus(ConsentType consentType) => statuses.GetValueOrDefault(consentType);

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        foreach (var single in Singles(consentType))
        {
            statuses[single] = consentStatus;
        }
    }

    /// <summary>Stores the decision and raises the change for each type, as a view's answer does.</summary>
    public void Decide(ConsentType consentType, ConsentStatus consentStatus)
    {
        foreach (var single in Singles(consentType))
        {
            // Stored before the event, so a handler that reads the status back sees the new one.
            statuses[single] = consentStatus;
            ConsentStatusChanged?.Invoke(single, consentStatus);
        }
    }

    public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        // Records the mask as asked, unsplit. The task is already complete and reports the current
        // statuses without changing them.
        Asked.Add(consentType);
        return Task.FromResult(new ConsentViewResult(Singles(consentType).Select(t => KeyValuePair.Create(t, GetConsentStatus(t))).ToList()));
    }

    public Task<ConsentViewResult> OpenConsentManagementAsync() => Task.FromResult(new ConsentViewResult("not configured"));

    private static IEnumerable<ConsentType> Singles(ConsentType mask) =>
        new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld }.Where(t => (mask & t) != 0);
}
