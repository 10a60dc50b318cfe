/*
 * Takes Core through a normal start, a start with failing services, an asynchronous start and a
 * stop, and then tests DataService and LocalizationService by themselves. Settings reach them
 * through Core.Config, which has to be set, or its file written, before Initialize is called.
 * Core, ThreadUtility, AlphaService.Order and SlowService.Gate are static, so the constructor puts
 * them back to a known state for each test. Outcomes are read from the services, the events and
 * the collected log.
 */
using BeadBench.Engine;
using Orvella.Data;
using Orvella.Localization;
using Orvella.Tests.Fixtures;
using Orvella.Utility;

namespace Orvella.Tests.Framework;

public sealed class CoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ConsoleScope console = new();

    public CoreTests()
    {
        ThreadUtility.ResetForTests();
        Core.ResetForTests();
        AlphaService.Order.Clear();
        // A TaskCompletionSource can be completed only once; a gate opened by an earlier test
        // would let SlowService start without waiting.
        SlowService.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Dispose()
    {
        Core.ResetForTests();
        ThreadUtility.ResetForTests();
        console.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void AConfigurationWithACoreNodeTwiceStartsTheCoreWithItsDefaults()
    {
        // One repeated node spoils the whole file, so nothing of it is used and Core starts as if
        // there were no settings.
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, CoreConfig.FileName), """{ "core": {}, "core": {} }""");

        Core.Initialize();
        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.True(Core.IsInitialized);
        Assert.Contains(console.Messages(ConsoleSeverity.Error), m => m.Contains("is not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void ConfiguredServicesStartInOrderAndAFailureDoesNotStopTheOthers()
    {
        // Two services that work stand around one that fails and one that does not exist, in an
        // order that differs from the alphabet. With two dollar signs only doubled braces are
        // filled in, so the single ones remain JSON.
        Core.Config = CoreConfig.FromJson(
            $$"""{ "core": { "services": ["{{typeof(BetaService).FullName}}", "{{typeof(BrokenService).FullName}}", "Missing.Service", "{{typeof(AlphaService).FullName}}"] } }""");
        var raised = 0;
        Core.InitializationSucceeded += () =>
        {
            raised++;
            Assert.NotNull(Core.GetService<AlphaService>());
        };

        // Repeated starts must have no effect: raised stays at 1 and Order holds each service
        // once.
        Core.Initialize();
        Core.Initialize();
        Core.TryInitializeAutomatically();

        Assert.True(Core.IsInitialized);
        Assert.Equal(1, raised);
        Assert.Equal(["beta", "alpha"], AlphaService.Order);
        Assert.Null(Core.GetService<BrokenService>());
        Assert.Null(Core.GetService<IDataService>());
        var errors = console.Messages(ConsoleSeverity.Error);
        Assert.Contains(errors, e => e.Contains(typeof(BrokenService).FullName!, StringComparison.Ordinal) && e.Contains("no bead supply", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Missing.Service", StringComparison.Ordinal));
        Assert.Contains("Core initialized with services: BetaService, AlphaService", console.Messages(ConsoleSeverity.Info));
    }

    [Fact]
    public void AsynchronousServicesAreAwaitedAndSucceededIsRaisedOnTheMainThread()
    {
        Core.Config = CoreConfig.Empty;
        Core.AddService(new SlowService());
        Core.AddService(new AlphaService());
        // A second service of the same type is a misuse and throws, unlike a service that fails to
        // start.
        Assert.Throws<InvalidOperationException>(() => Core.AddService(new AlphaService()));
        var raisedOn = new List<int>();
        Core.InitializationSucceeded += () => raisedOn.Add(Environment.CurrentManagedThreadId);

        Core.Initialize();
        Assert.True(Core.IsInitializing);
        Assert.Null(Core.GetService<SlowService>());

        var worker = new Thread(() => SlowService.Gate.SetResult());
        worker.Start();
        worker.Join();
        // The gate was opened on another thread, but the event waits for a dispatch, so nothing
        // has been raised yet.
        Assert.Empty(raisedOn);

        // The outcome arrives from the thread pool into the main-thread queue; only running the
        // queue (as the frame-loop host does) delivers it. The pool thread may wait any number of
        // pumps for a processor on a loaded machine, so the pumping goes on until it has arrived.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                ThreadUtility.InvokeAwaitingCallbacks();
                return raisedOn.Count > 0;
            },
            TimeSpan.FromSeconds(60)));
        Assert.Equal([Environment.CurrentManagedThreadId], raisedOn);
        Assert.NotNull(Core.GetService<SlowService>());
        Assert.NotNull(Core.GetService<AlphaService>());
    }

    [Fact]
    public void DeinitializeStopsServicesAndAllowsANewStart()
    {
        Core.Config = CoreConfig.FromJson($$"""{ "core": { "services": ["{{typeof(AlphaService).FullName}}"] } }""");
        var deinitialized = 0;
        Core.Deinitialized += () => deinitialized++;
        Core.Initialize();
        // Kept in a variable because Core no longer hands the service out once it has stopped.
        var alpha = Core.GetService<AlphaService>()!;

        Core.Deinitialize();

        Assert.False(alpha.IsInitialized);
        Assert.False(Core.IsInitialized);
        Assert.Null(Core.GetService<AlphaService>());
        Assert.Equal(1, deinitialized);
    }

    [Fact]
    public void DataServicePersistsTypedPropertiesAndAnnouncesContainers()
    {
        Core.Config = CoreConfig.FromJson("""{ "core.data": { "defaultLocalContainerKey": "device" } }""");
        var data = new DataService();
        var announced = new List<string>();
        // Subscribed before Initialize, because the default container is announced during that
        // call.
        data.ContainerInitialized += announced.Add;
        data.Initialize();

        Assert.Equal("device", data.DefaultLocalContainerKey);
        Assert.True(data.IsContainerInitialized("device"));
        Assert.Equal(["device"], announced);
        Assert.True(data.SetProperty("device", "consent_status_Analytics", DayOfWeek.Friday));
        Assert.True(data.SetProperty("device", "coins", 42));
        Assert.False(data.InitializeContainer("../escape"));
        Assert.False(data.SetProperty("unknown", "x", 1));

        // A second instance can know the values only from disk, and no save call was made:
        // SetProperty has to persist by itself.
        var reloaded = new DataService();
        reloaded.Initialize();
        Assert.Equal(DayOfWeek.Friday, reloaded.GetProperty<DayOfWeek>("device", "consent_status_Analytics"));
        Assert.Equal(42, reloaded.GetProperty("device", "coins", 0));
        Assert.Equal(7, reloaded.GetProperty("device", "missing", 7));
        // A stored 42 cannot be read as a string, so the caller's default comes back instead.
        Assert.Equal("fallback", reloaded.GetProperty("device", "coins", "fallback"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"anything\": 1, \"anything\": 2 }")]
    [InlineData("{ \"anything\": \"\\ud800\" }")]
    public void CorruptContainerIsKeptAsideAndStartsEmpty(string content)
    {
        Core.Config = CoreConfig.Empty;
        var path = folder.Persistent("OrvellaData/local.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        var data = new DataService();
        data.Initialize();

        // The second and third rows do contain the key, so false shows that nothing of a corrupt
        // file is taken over.
        Assert.False(data.HasProperty("local", "anything"));
        Assert.Equal(0, data.GetProperty("local", "anything", 0));
        // The unreadable text is kept word for word under a new name, so it can still be recovered
        // by hand.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "local.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.NotEmpty(console.Messages(ConsoleSeverity.Error));
    }

    [Fact]
    public void LocalizationLooksUpTheLanguageThenTheFallback()
    {
        Core.Config = CoreConfig.FromJson("""
            { "core.localization": { "language": "de", "tables": { "en": { "ok": "OK", "pp": "Privacy" }, "de": { "pp": "Datenschutz" } } } }
            """);
        var localization = new LocalizationService();
        localization.Initialize();

        Assert.True(localization.TryGetString("pp", out var pp));
        Assert.Equal("Datenschutz", pp);
        // Only the en table has ok, so the lookup in de finds nothing and falls back; a key in
        // neither gives false and an empty string, not null.
        Assert.True(localization.TryGetString("ok", out var ok));
        Assert.Equal("OK", ok);
        Assert.False(localization.TryGetString("missing", out var missing));
        Assert.Equal(string.Empty, missing);
    }
}
