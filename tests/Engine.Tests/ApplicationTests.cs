/*
 * Covers the static application state: folders, pause, focus and quit notifications, reachability,
 * and the per-platform choice of data folders. Since that state outlives a test instance, it is
 * reset before and after each test, and the settings store is uninstalled as well. Files go to a
 * test folder, and the captured console lets a test count the errors that were logged.
 */
namespace BeadBench.Engine.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters for tests that change
/// static state.
/// </summary>
[Collection("Engine")]
public sealed class ApplicationTests : IDisposable
{
    private readonly TestFolder folder = new();
    private readonly ConsoleScope console = new();

    // A host disposed by an earlier test has already announced quitting; start from a clean slate.
    public ApplicationTests() => Application.Reset();

    public void Dispose()
    {
        Application.Reset();
        // Uninstalled before the folder goes, because a test may have installed a store whose file
        // lies in it.
        StoredSettings.Install(null);
        console.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void ConfigureSetsTheFoldersAndCreatesTheWritableOnes()
    {
        var data = Path.Combine(folder.Path, "data");
        var cache = Path.Combine(folder.Path, "cache");
        Application.Configure(data, streamingAssets: null, cache, batchMode: true);

        Assert.Equal(data, Application.PersistentDataPath);
        Assert.True(Directory.Exists(data));
        Assert.Equal(cache, Application.TemporaryCachePath);
        Assert.True(Directory.Exists(cache));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Application.StreamingAssetsPath);
        Assert.True(Application.IsBatchMode);
    }

    [Fact]
    public void PauseAndFocusAreRaisedOnChangesAndOneFailingHandlerDoesNotSilenceTheOthers()
    {
        var pauses = new List<bool>();
        var focus = new List<bool>();
        // Subscribed first on purpose: the recording handler after it is reached only if the
        // exception is contained.
        Application.PauseChanged += _ => throw new InvalidOperationException("broken handler");
        Application.PauseChanged += pauses.Add;
        Application.FocusChanged += focus.Add;

        Application.NotifyPauseChanged(true);
        Application.NotifyPauseChanged(true);
        Application.NotifyPauseChanged(false);
        Application.NotifyFocusChanged(false);

        Assert.Equal([true, false], pauses);
        Assert.Equal([false], focus);
        // Three notifications make two changes, as the repeated true raises nothing; the broken
        // handler therefore fails twice, with one error each.
        Assert.Equal(2, console.Capture.Count(ConsoleSeverity.Error));
    }

    [Fact]
    public void QuittingRunsOnceAndWhatItsHandlersStoreReachesTheDisk()
    {
        var path = Path.Combine(folder.Path, SettingsStore.FileName);
        StoredSettings.Install(new SettingsStore(path));
        var calls = 0;
        // The postfix increment stores 120 on the first call; a second call would store 121.
        Application.Quitting += () => StoredSettings.SetInt("Coins", 120 + calls++);

        Application.NotifyQuitting();
        Application.NotifyQuitting();

        Assert.Equal(1, calls);
        // A fresh store on the same path can only know the value from the file, so quitting must
        // have saved after the handlers ran.
        Assert.Equal(120, new SettingsStore(path).GetInt("Coins"));
    }

    [Fact]
    public void ReachabilityCanBeFixedAndReturnedToTheRealCheck()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);

        Application.ResetInternetReachability();
        // The real answer depends on the machine running the test, so only a defined value is
        // required.
        Assert.True(Enum.IsDefined(Application.InternetReachability));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "/xdg/beadbench", "/home/bea/.cache/beadbench", "/home/bea/.local/state/beadbench/logs")]
    [InlineData(RuntimePlatform.OSXPlayer, "/home/bea/Library/Application Support/BeadBench", "/home/bea/Library/Caches/BeadBench", "/home/bea/Library/Logs/BeadBench")]
    public void DataFoldersFollowThePlatformsConventions(RuntimePlatform platform, string data, string cache, string logs)
    {
        // XDG_STATE_HOME is relative, so it is ignored as the base-directory rules require.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/xdg", ["XDG_STATE_HOME"] = "relative/state" };
        string? Lookup(string name) => environment.GetValueOrDefault(name);

        // Lookup and home folder are passed in, so the machine's own environment plays no part. On
        // Linux the data variable gives /xdg/beadbench and the unset cache variable falls back to
        // the home folder; the macOS row ignores the variables.
        Assert.Equal(data, DataFolders.Resolve(DataFolders.Kind.Data, platform, Lookup, "/home/bea"));
        Assert.Equal(cache, DataFolders.Resolve(DataFolders.Kind.Cache, platform, Lookup, "/home/bea"));
        Assert.Equal(logs, DataFolders.Resolve(DataFolders.Kind.Logs, platform, Lookup, "/home/bea"));
    }
}
