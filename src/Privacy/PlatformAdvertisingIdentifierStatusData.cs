using BeadBench.Engine;
using BeadBench.Platform.Device;

namespace Orvella.Privacy;

/// <summary>
/// The advertising-identifier consent as the device reports it: granted while ad tracking is
/// enabled, denied while it is limited or the device has no identifier. The answer is kept in the
/// stored settings under the type's key; the player cannot set it from the game. A request is made
/// at creation, whenever the status is read while nothing is stored, and when the device announces
/// that its ad-tracking setting changed.
/// </summary>
public sealed class PlatformAdvertisingIdentifierStatusData : IAdvertisingIdentifierStatusData, IDisposable
{
    private TaskCompletionSource<bool>? askingForAdvertisingIdentifier;
    private bool receivedCallback;
    private readonly Action deviceSettingsChanged;

    public PlatformAdvertisingIdentifierStatusData()
    {
        deviceSettingsChanged = RequestAdvertisingIdentifier;
        AdvertisingSettings.Changed += deviceSettingsChanged;
        RequestAdvertisingIdentifier();
    }

    public event Action<ConsentStatus>? ConsentStatusChanged;

    public string ConsentStatusPrefKey => ConsentStatusDataUtility.GetConsentStatusPrefKey(ConsentType.AdvertisingIdentifier);

    public bool IsConsentStatusCached => StoredSettings.HasKey(ConsentStatusPrefKey);

    public ConsentStatus CachedConsentStatus
    {
        get => ConsentStatusDataUtility.ReadStoredStatus(ConsentStatusPrefKey);
        set => StoredSettings.SetInt(ConsentStatusPrefKey, (int)value);
    }

    public ConsentStatus GetConsentStatus()
    {
        if (IsConsentStatusCached)
        {
            return CachedConsentStatus;
        }

        RequestAdvertisingIdentifier();
        return ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentStatus consentStatus) =>
        Log.Warning("You can't set advertising identifier consent status. This action will have no effect!");

    public Task WaitForInitialization() => askingForAdvertisingIdentifier?.Task ?? Task.CompletedTask;

    public void Dispose() => AdvertisingSettings.Changed -= deviceSettingsChanged;

    private void RequestAdvertisingIdentifier()
    {
        if (askingForAdvertisingIdentifier is { Task.IsCompleted: false })
        {
            return;
        }

        var request = new TaskCompletionSource<bool>();
        askingForAdvertisingIdentifier = request;
        receivedCallback = false;
        bool accepted = AdvertisingSettings.RequestAdvertisingIdentifierAsync((_, trackingEnabled, _) => OnAnswer(request, trackingEnabled));
        if (accepted)
        {
            return;
        }

        // The device has no advertising identifier: nothing can be tracked.
        if (CachedConsentStatus != ConsentStatus.Denied)
        {
            CachedConsentStatus = ConsentStatus.Denied;
            ConsentStatusChanged?.Invoke(ConsentStatus.Denied);
        }

        request.TrySetResult(false);
    }

    private void OnAnswer(TaskCompletionSource<bool> request, bool trackingEnabled)
    {
        // Only the first answer to the current request counts.
        if (request != askingForAdvertisingIdentifier || receivedCallback)
        {
            return;
        }

        receivedCallback = true;
        var status = trackingEnabled ? ConsentStatus.Granted : ConsentStatus.Denied;
        if (IsConsentStatusCached && CachedConsentStatus == status)
        {
            request.TrySetResult(true);
            return;
        }

        CachedConsentStatus = status;

        // Listeners hear of the change a frame later, on the main thread, as on a device.
        MainThreadDispatcher.Enqueue(() =>
        {
            ConsentStatusChanged?.Invoke(status);
            request.TrySetResult(true);
        });
    }
}
