/*
 * Routes each consent status to one of two sources: the advertising-identifier source for that one
 * type, the configured store for the rest. Either source may be null, in which case reads give
 * Unknown and writes are dropped, so callers need no checks of their own. Callers should await
 * WaitForInitialization before relying on a status, and call Release at the end to detach from the
 * advertising-identifier source.
 */
using Orvella.Utility;

namespace Orvella.Privacy;

/// <summary>
/// Where the consent service reads and writes statuses: the advertising-identifier consent goes
/// to the source that mirrors the device, every other type to the store named in the consent
/// configuration.
/// </summary>
public sealed class ConsentStatusController
{
    private readonly IConsentStatusData? consentStatusData;
    private readonly IAdvertisingIdentifierStatusData? advertisingIdentifierStatusData;
    /// <summary>
    /// Kept so that Release can remove the same delegate instance that the constructor added.
    /// </summary>
    private readonly Action<ConsentStatus>? advertisingIdentifierChanged;

    public ConsentStatusController(string internalConsentStatusDataTypeName)
        : this(CreateStore(internalConsentStatusDataTypeName), CreateAdvertisingIdentifierSource())
    {
    }

    /// <summary>A controller over the given store and advertising-identifier source (either may be missing).</summary>
    public ConsentStatusController(IConsentStatusData? consentStatusData, IAdvertisingIdentifierStatusData? advertisingIdentifierStatusData)
    {
        this.consentStatusData = consentStatusData;
        this.advertisingIdentifierStatusData = advertisingIdentifierStatusData;
        if (advertisingIdentifierStatusData is not null)
        {
            // This is the only place that raises the controller's event, so a write to the store
            // is not announced from here; ConsentService announces the changes it applies itself.
            advertisingIdentifierChanged = status => ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, status);
            advertisingIdentifierStatusData.ConsentStatusChanged += advertisingIdentifierChanged;
        }
    }

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public bool HasStore => consentStatusData is not null;

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        // The test is for equality, not for a shared bit, so a mask combining
        // AdvertisingIdentifier with another type would go to the store. Pass a single type here
        // and in SetConsentStatus.
        if (consentType == ConsentType.AdvertisingIdentifier)
        {
            return advertisingIdentifierStatusData?.GetConsentStatus() ?? ConsentStatus.Unknown;
        }

        return consentStatusData?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (consentType == ConsentType.AdvertisingIdentifier)
        {
            // The source may decline the value, so a caller that needs to know has to read the
            // status back, as ConsentService does.
            advertisingIdentifierStatusData?.SetConsentStatus(consentStatus);
            return;
        }

        consentStatusData?.SetConsentStatus(consentType, consentStatus);
    }

    /// <summary>
    /// Waits for the sources one after the other and completes at once when both are missing. An
    /// exception from the first means the store is not waited for.
    /// </summary>
    public async Task WaitForInitialization()
    {
        if (advertisingIdentifierStatusData is not null)
        {
            await advertisingIdentifierStatusData.WaitForInitialization().OnMainThread();
        }

        if (consentStatusData is not null)
        {
            await consentStatusData.WaitForInitialization().OnMainThread();
        }
    }

    /// <summary>
    /// Without a store nothing can be saved, and the result is false rather than an exception.
    /// </summary>
    public Task<bool> SaveConsentStatuses() => consentStatusData?.SaveConsentStatuses() ?? Task.FromResult(false);

    /// <summary>Stops listening to the device; the service calls it when it is deinitialised.</summary>
    public void Release()
    {
        if (advertisingIdentifierStatusData is null)
        {
            return;
        }

        if (advertisingIdentifierChanged is not null)
        {
            // Unsubscribing comes before disposal, so nothing the source raises while it is being
            // disposed reaches this controller's listeners.
            advertisingIdentifierStatusData.ConsentStatusChanged -= advertisingIdentifierChanged;
        }

        (advertisingIdentifierStatusData as IDisposable)?.Dispose();
    }

    private static IConsentStatusData? CreateStore(string typeName)
    {
        // The type test covers two failures at once: no instance was made, or the instance is not
        // a status store. Both are logged and leave the controller without a store.
        if (ReflectionUtility.CreateInstance(typeName ?? string.Empty) is IConsentStatusData store)
        {
            return store;
        }

        Log.ErrorFormat("{0} could not create instance of '{1}'. Consent statuses won't be saved. Check '{2}'", "ConsentStatusController", typeName, "ConsentConfigNode");
        return null;
    }

    private static IAdvertisingIdentifierStatusData? CreateAdvertisingIdentifierSource()
    {
        // The sort key is 0 for PlatformAdvertisingIdentifierStatusData and 1 for the others, so
        // that class is taken whenever it is among the types found, and another implementation
        // serves only in its absence.
        var type = ReflectionUtility.GetInheritingTypes(typeof(IAdvertisingIdentifierStatusData), includeAbstract: false, includeInterfaces: false)
            .OrderBy(t => t == typeof(PlatformAdvertisingIdentifierStatusData) ? 0 : 1)
            .FirstOrDefault();
        if (type is null)
        {
            Log.WarningFormat("{0} could not find implementation of '{1}' for current platform. Status of AdvertisingIdentifier consent will stay Unknown.", "ConsentStatusController", "IAdvertisingIdentifierStatusData");
            return null;
        }

        return ReflectionUtility.CreateInstance(type.FullName!) as IAdvertisingIdentifierStatusData;
    }
}
