/*
 * Checks where consent statuses are kept and when changes to them are announced. Start builds a
 * ConsentStatusController over a named store and records its announcements; the advertising
 * identifier takes a separate path, from the device's settings, and needs host frames to be stored
 * and announced. DataServiceConsentStatusData is tested directly, against LateDataService
 * registered in the core or with no data service at all. The constructor and Dispose reset the
 * shared static state, and a controller has to be released before another replaces it.
 */
using BeadBench.Engine;
using BeadBench.Platform.Device;
using Orvella.Data;
using Orvella.Privacy;
using Orvella.Utility;

namespace Orvella.Tests.Privacy;

public sealed class ConsentStatusStorageTests : IDisposable
{
    private const string AdIdKey = "consent_status_AdvertisingIdentifier";

    private readonly EngineHost host = new();
    private readonly List<(ConsentType Type, ConsentStatus Status)> changes = [];
    /// <summary>
    /// Holds only the latest controller, the one Dispose releases. A test that calls Start twice
    /// must release the first itself.
    /// </summary>
    private ConsentStatusController? controller;

    public ConsentStatusStorageTests()
    {
        ThreadUtility.ResetForTests();
        Core.ResetForTests();
    }

    public void Dispose()
    {
        controller?.Release();
        Core.ResetForTests();
        host.Dispose();
        ThreadUtility.ResetForTests();
    }

    [Fact]
    public void TheAdvertisingIdentifierFollowsTheDeviceAndIsAnnouncedAFrameAfterItIsStored()
    {
        MainThread.Adopt();
        Start();
        var ready = controller!.WaitForInitialization();
        // The device has not answered yet, so the status is Unknown. The count of 1 shows that
        // this read joined the request already under way and did not send a second one.
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.Equal(1, AdvertisingSettings.RequestCount);

        // The first frame stores the device's answer; the second announces it and completes the
        // wait. Code that waits for initialization therefore finds the status already stored.
        host.Step();
        Assert.Equal(1, StoredSettings.GetInt(AdIdKey));
        Assert.Empty(changes);
        Assert.False(ready.IsCompleted);
        host.Step();
        Assert.Equal([(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted)], changes);
        Assert.True(ready.IsCompletedSuccessfully);

        // Stored now: later reads ask the device nothing.
        Assert.Equal(ConsentStatus.Granted, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.Equal(1, AdvertisingSettings.RequestCount);

        // The game cannot set it...
        controller.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "You can't set advertising identifier consent status. This action will have no effect!"));
        Assert.Equal(ConsentStatus.Granted, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));

        // ...but the player can limit ad tracking on the device, which is asked again.
        AdvertisingSettings.TrackingEnabled = false;
        // Again one frame to store and one to announce: 2 is Denied.
        host.RunFrames(2);
        Assert.Equal(2, StoredSettings.GetInt(AdIdKey));
        Assert.Equal((ConsentType.AdvertisingIdentifier, ConsentStatus.Denied), changes[^1]);

        // A device without an identifier refuses; Denied is already stored, so nothing changes,
        // and a repeated answer with the same status stores and raises nothing.
        AdvertisingSettings.IsSupported = false;
        // Tracking is still switched off, so the device, once supported again, answers Denied as
        // before.
        AdvertisingSettings.IsSupported = true;
        host.RunFrames(3);
        Assert.Equal(2, changes.Count);
        // One request at the start, one after the tracking change and one for each of the two
        // support changes make 4, while the changes stay at 2: Granted, then Denied.
        Assert.Equal(4, AdvertisingSettings.RequestCount);
    }

    [Fact]
    public void ADeviceWithoutAnIdentifierStoresDenied()
    {
        // Has to be set before Start, because the request goes out while the controller is being
        // constructed.
        AdvertisingSettings.IsSupported = false;
        Start();

        // Refused at once, while the source is being made: stored, and ready without waiting.
        Assert.Equal(2, StoredSettings.GetInt(AdIdKey));
        Assert.Equal(ConsentStatus.Denied, controller!.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.True(controller.WaitForInitialization().IsCompletedSuccessfully);
    }

    [Fact]
    public void OtherTypesGoToTheNamedStoreAndAnUnknownStoreKeepsNothing()
    {
        Start(typeof(StoredSettingsConsentStatusData).FullName!);
        controller!.SetConsentStatus(ConsentType.Over16YearsOld, ConsentStatus.Denied);
        Assert.Equal(2, StoredSettings.GetInt("consent_status_Over16YearsOld"));
        Assert.Equal(ConsentStatus.Denied, controller.GetConsentStatus(ConsentType.Over16YearsOld));
        // Start overwrites the field, so the first controller must be released here; Dispose would
        // reach only the second.
        controller.Release();

        Start("Nowhere.ConsentStore");
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "ConsentStatusController could not create instance of 'Nowhere.ConsentStore'. Consent statuses won't be saved. Check 'ConsentConfigNode'"));
        // Setting a status without a usable store does not throw, but the value is dropped: the
        // read gives Unknown and no key appears.
        controller!.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.Analytics));
        Assert.False(StoredSettings.HasKey("consent_status_Analytics"));
    }

    [Fact]
    public void TheDataServiceStoreWaitsForTheDefaultContainerAndIgnoresOthers()
    {
        MainThread.Adopt();
        var data = new LateDataService();
        Core.Config = CoreConfig.Empty;
        // The store's constructor takes no arguments and finds the data service through the core,
        // so the service is added and initialized first.
        Core.AddService(data);
        Core.Initialize();
        var store = new DataServiceConsentStatusData();

        var ready = store.WaitForInitialization();
        // Opening a container other than the default one must not end the wait; "local" is the
        // default key of LateDataService.
        data.Open("other");
        Assert.False(ready.IsCompleted);
        data.Open("local");
        Assert.True(ready.IsCompletedSuccessfully);
        // The store has removed its handler once its container was open, so the data service no
        // longer holds on to it.
        Assert.Equal(0, data.Listeners);

        store.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Granted, data.GetProperty("local", "consent_status_Analytics", ConsentStatus.Unknown));
        Assert.Equal(ConsentStatus.Granted, store.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal(ConsentStatus.Unknown, store.GetConsentStatus(ConsentType.Profiling));

        // The key is looked up on each use, not remembered: clearing it hides the Granted status
        // that was read a moment ago, although it is still in "local".
        data.DefaultLocalContainerKey = string.Empty;
        Assert.Equal(ConsentStatus.Unknown, store.GetConsentStatus(ConsentType.Analytics));
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "DataServiceConsentStatusData requires 'DefaultLocalContainerKey' to be set. Setting/Getting status of consents will not work."));
    }

    [Fact]
    public void TheDataServiceStoreWithoutADataServiceIsReportedThroughTheFrameworksErrors()
    {
        // This static switch decides how the same failure surfaces: with true the constructor
        // throws, with false the exception is only logged and the store exists but answers
        // Unknown.
        Exceptions.ThrowExceptions = true;
        Assert.Throws<InvalidOperationException>(() => new DataServiceConsentStatusData());

        Exceptions.ThrowExceptions = false;
        var store = new DataServiceConsentStatusData();
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "Exception has not been thrown! System.InvalidOperationException: DataServiceConsentStatusData requires Data module that is not installed."));
        Assert.Equal(ConsentStatus.Unknown, store.GetConsentStatus(ConsentType.Analytics));
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "IDataService not found. Make sure Data module is installed when using 'DataServiceConsentStatusData'."));
    }

    private void Start(string? storeTypeName = null)
    {
        controller = new ConsentStatusController(storeTypeName ?? typeof(StoredSettingsConsentStatusData).FullName!);
        // Attached after construction, so a change raised inside the constructor would not be
        // recorded.
        controller.ConsentStatusChanged += (type, status) => changes.Add((type, status));
    }

    /// <summary>A data service whose containers open when the test says so.</summary>
    private sealed class LateDataService : CoreService, IDataService
    {
        /// <summary>
        /// A container counts as open when its key is present, even if it holds no properties.
        /// </summary>
        private readonly Dictionary<string, Dictionary<string, object?>> containers = [];

        public event Action<string>? ContainerInitialized;

        public string DefaultLocalContainerKey { get; set; } = "local";

        /// <summary>
        /// An event without handlers is null, hence the fallback to 0.
        /// </summary>
        public int Listeners => ContainerInitialized?.GetInvocationList().Length ?? 0;

        public void Open(string key)
        {
            // Added before the event is raised, so a handler that asks finds the container open.
            // Opening a key again replaces its container with an empty one.
            containers[key] = [];
            ContainerInitialized?.Invoke(key);
        }

        public bool IsContainerInitialized(string containerKey) => containers.ContainsKey(containerKey);

        public bool InitializeContainer(string containerKey)
        {
            Open(containerKey);
            return true;
        }

        public bool HasProperty(string containerKey, string propertyKey) => containers.TryGetValue(containerKey, out var c) && c.ContainsKey(propertyKey);

        /// <summary>
        /// A missing container, a missing property, a null or a value of another type all give the
        /// default: a stored number read as a string, for example.
        /// </summary>
        public T GetProperty<T>(string containerKey, string propertyKey, T defaultValue = default!) =>
            containers.TryGetValue(containerKey, out var c) && c.TryGetValue(propertyKey, out var v) && v is T typed ? typed : defaultValue;

        public bool SetProperty<T>(string containerKey, string propertyKey, T value)
        {
            // Writing never opens a container: until Open has run for the key, the value is
            // dropped and the answer is false.
            if (!containers.TryGetValue(containerKey, out var c))
            {
                return false;
            }

            c[propertyKey] = value;
            return true;
        }

        public bool RemoveProperty(string containerKey, string propertyKey) => containers.TryGetValue(containerKey, out var c) && c.Remove(propertyKey);
    }
}
