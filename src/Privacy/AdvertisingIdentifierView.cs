using BeadBench.Platform.Device;

namespace Orvella.Privacy;

/// <summary>
/// The advertising-identifier consent view. The player answers this one in the device's own
/// settings, not in the game, so the view asks the device and reports what it says: granted while
/// ad tracking is enabled, denied while it is limited or the device has no identifier.
/// </summary>
public sealed class AdvertisingIdentifierView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;

    public Task<ConsentViewResult> Show(IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> consentsStatuses)
    {
        ArgumentNullException.ThrowIfNull(consentsStatuses);
        var answer = new TaskCompletionSource<ConsentViewResult>();
        void Answer(bool trackingEnabled)
        {
            var status = trackingEnabled ? ConsentStatus.Granted : ConsentStatus.Denied;
            var pairs = new List<KeyValuePair<ConsentType, ConsentStatus>>();
            foreach (var pair in consentsStatuses)
            {
                if (pair.Key == ConsentType.AdvertisingIdentifier)
                {
                    pairs.Add(new(pair.Key, status));
                }
            }

            answer.TrySetResult(new ConsentViewResult(pairs));
        }

        if (!AdvertisingSettings.RequestAdvertisingIdentifierAsync((_, trackingEnabled, _) => Answer(trackingEnabled)))
        {
            Answer(trackingEnabled: false);
        }

        return answer.Task;
    }
}
