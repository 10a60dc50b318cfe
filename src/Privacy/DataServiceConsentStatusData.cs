/*
 * Keeps one status per consent type as a property in the data service's default local container,
 * under the key built by ConsentStatusDataUtility. Reads and writes look the service up afresh
 * through TryGetDataService, so a missing service or container key is logged and ends in Unknown
 * or a dropped write. Neither checks that the container is initialised; WaitForInitialization is
 * there for callers to await first.
 */
using Orvella.Data;

namespace Orvella.Privacy;

/// <summary>Consent statuses as typed properties in the data service's default local container.</summary>
public sealed class DataServiceConsentStatusData : IConsentStatusData
{
    /// <summary>
    /// Null until a caller has to wait; afterwards kept, even once completed, so later waits can
    /// share its task.
    /// </summary>
    private TaskCompletionSource<bool>? dataContainerInitializationCompletionSource;

    public DataServiceConsentStatusData()
    {
        if (Core.GetService<IDataService>() is null)
        {
            Exceptions.Throw(new InvalidOperationException(
                "DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'."));
        }
    }

    public Task WaitForInitialization()
    {
        var data = Core.GetService<IDataService>();
        if (data is null || string.IsNullOrEmpty(data.DefaultLocalContainerKey) || data.IsContainerInitialized(data.DefaultLocalContainerKey))
        {
            // Nothing to wait for: the validity check reports a missing service or key at the first read.
            return Task.CompletedTask;
        }

        // Sharing the first caller's task keeps a single handler subscribed, however many callers
        // wait.
        if (dataContainerInitializationCompletionSource is { } pending)
        {
            return pending.Task;
        }

        var source = new TaskCompletionSource<bool>();
        dataContainerInitializationCompletionSource = source;
        var key = data.DefaultLocalContainerKey;
        void OnContainerInitialized(string containerKey)
        {
            // The event names the container that became ready; others are ignored. The key was
            // captured at subscription, so a later change of default key does not alter the match.
            if (containerKey != key)
            {
                return;
            }

            // Unsubscribes first because TrySetResult may run the awaiting code synchronously,
            // before it returns.
            data.ContainerInitialized -= OnContainerInitialized;
            source.TrySetResult(true);
        }

        data.ContainerInitialized += OnContainerInitialized;
        return source.Task;
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (!TryGetDataService(out var data))
        {
            return ConsentStatus.Unknown;
        }

        var key = ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType);
        var status = data.GetProperty(data.DefaultLocalContainerKey, key, ConsentStatus.Unknown);
        // An enum variable can hold any integer, so a stored 3 would arrive here as a status; it
        // is logged on every read and answered as Unknown.
        if (status is < ConsentStatus.Unknown or > ConsentStatus.Denied)
        {
            Log.ErrorFormat("Stored consent status '{0}' is {1}, which is not a consent status; it is treated as Unknown.", key, (int)status);
            return ConsentStatus.Unknown;
        }

        return status;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (TryGetDataService(out var data))
        {
            data.SetProperty(data.DefaultLocalContainerKey, ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), consentStatus);
        }
    }

    // The data service writes each property as it is set.
    public Task<bool> SaveConsentStatuses() => Task.FromResult(true);

    /// <summary>
    /// On false, data is null despite its non-nullable type, so callers must test the result before
    /// using it.
    /// </summary>
    private static bool TryGetDataService(out IDataService data)
    {
        var found = Core.GetService<IDataService>();
        if (found is null)
        {
            Log.ErrorFormat("{0} not found. Make sure Data module is installed when using '{1}'.", "IDataService", "DataServiceConsentStatusData");
            data = null!;
            return false;
        }

        if (string.IsNullOrEmpty(found.DefaultLocalContainerKey))
        {
            Log.ErrorFormat("{0} requires '{1}' to be set. Setting/Getting status of consents will not work.", "DataServiceConsentStatusData", "DefaultLocalContainerKey");
            data = null!;
            return false;
        }

        data = found;
        return true;
    }
}
