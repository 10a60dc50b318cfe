/*
 * Feeds RemoteConfigProvider scripted answers and checks its table, flags and events. Start
 * creates the provider and initialises it through ScriptedPlugin; a test then sets the plug-in's
 * Values and uses Send to deliver the message a real plug-in would send. The provider reads Values
 * when it hears of a success, so they must be set before the message goes out.
 */
using BeadBench.Engine;
using BeadBench.Platform.Native;
using BeadBench.Platform.RemoteConfig;
using BeadBench.Sdk.RemoteConfig;
using BeadBench.Sdk.Tests.Support;

namespace BeadBench.Sdk.Tests;

/// <summary>The SDK's remote table over a scripted plug-in: what each answer does to the table and the events.</summary>
public sealed class RemoteConfigProviderTests : IDisposable
{
    private readonly SdkTestRun run = new(startCore: false);
    private readonly ScriptedPlugin plugin = new();
    private readonly List<string> events = [];

    public RemoteConfigProviderTests()
    {
        // The plug-in has to be in place before Start, because initialising the provider calls it.
        run.Platform.RemoteConfig = plugin;
        RemoteConfigProvider.RemoteConfigFetchedSuccessfulEvent += () => events.Add("fetched");
        RemoteConfigProvider.RemoteConfigFetchedFailEvent += () => events.Add("failed");
        RemoteConfigProvider.RemoteConfigInitializedSuccessfulEvent += () => events.Add("initialised");
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void BeforeTheProviderExistsEveryValueIsEmptyText()
    {
        Assert.Equal(string.Empty, RemoteConfigProvider.GetValueForKey("ads_mediation"));
        Assert.False(RemoteConfigProvider.RemoteConfigInitialized);
    }

    [Fact]
    public void ASuccessReplacesTheTableAndAFailureLeavesIt()
    {
        Start();
        plugin.Values = [new("a", "1"), new("b", "2")];
        Send("OnFetchSucceeded");
        // Leaving out "a" shows that a success replaces the whole table instead of merging into
        // it.
        plugin.Values = [new("b", "3")];
        Send("OnFetchSucceeded");

        Assert.Equal(string.Empty, RemoteConfigProvider.GetValueForKey("a"));
        Assert.Equal("3", RemoteConfigProvider.GetValueForKey("b"));

        Send("OnFetchFailed");
        Assert.Equal("3", RemoteConfigProvider.GetValueForKey("b"));
        // Ready stays true after a later failure, because usable values are still held.
        Assert.True(RemoteConfigProvider.RemoteConfigReady);
        Assert.Equal(["initialised", "fetched", "fetched", "failed"], events);
    }

    [Fact]
    public void AFailedInitialisationIsAFailedFetch()
    {
        Start();
        Send("OnInitializeFailed");

        // Fetched says that an attempt has ended, even badly; Ready says that values arrived.
        Assert.True(RemoteConfigProvider.RemoteConfigFetched);
        Assert.False(RemoteConfigProvider.RemoteConfigReady);
        Assert.Equal(["initialised", "failed"], events);
    }

    [Fact]
    public void AKeyGivenTwiceStopsTheCopyWithAnErrorAndNoEvent()
    {
        Start();
        // The copy runs in order and stops at the second "a", so "a" keeps 1, "b" is already in
        // and "c" is never reached.
        plugin.Values = [new("a", "1"), new("b", "2"), new("a", "3"), new("c", "4")];
        Send("OnFetchSucceeded");

        Assert.Equal(("1", "2", ""), (RemoteConfigProvider.GetValueForKey("a"), RemoteConfigProvider.GetValueForKey("b"), RemoteConfigProvider.GetValueForKey("c")));
        Assert.Equal(["initialised"], events);
        Assert.True(run.Host.Console.Contains(ConsoleSeverity.Error, "twice"));
    }

    /// <summary>
    /// An object replaces the table, with nested values kept as their raw JSON text, spaces
    /// included. An array empties the table without an event, while broken JSON leaves it alone,
    /// also without an event.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], true)]
    [InlineData("""{"a": 1}""", new[] { "a=1" }, true)]
    [InlineData("""{"a": "x", "b": true, "c": {"d": 2}}""", new[] { "a=x", "b=true", "c={\"d\": 2}" }, true)]
    [InlineData("[1, 2]", new string[0], false)]
    [InlineData("{ broken", new[] { "old=kept" }, false)]
    public void AJsonAnswerTakesEachMembersTextForm(string json, string[] expected, bool raised)
    {
        Start();
        plugin.Values = [new("old", "kept")];
        Send("OnFetchSucceeded");
        // Drops the events of the set-up, so that only those of the JSON answer are compared.
        events.Clear();

        Send("ConfigJsonReceiver", json);

        var table = RemoteConfigProvider.Instance!.Values.Select(pair => pair.Key + "=" + pair.Value).Order();
        // An empty answer raises the fetched event but leaves the old table, so that row's
        // expected list is replaced here.
        Assert.Equal(json.Length == 0 ? ["old=kept"] : expected, table);
        Assert.Equal(raised ? ["fetched"] : [], events);
    }

    private void Start()
    {
        new GameObject(RemoteConfigProvider.ObjectName).AddComponent<RemoteConfigProvider>();
        RemoteConfigProvider.Initialize();
        // The plug-in's initialisation answer is delivered in this step, so "initialised" is the
        // first event in tests that call Start.
        run.Host.Step();
        Assert.Equal(3600, plugin.Interval);
    }

    /// <summary>
    /// Delivers at once, without a step, so tests can check the result on the next line.
    /// </summary>
    private static void Send(string method, string? argument = null) => EngineMessages.DeliverNow(RemoteConfigProvider.ObjectName, method, argument);

    private sealed class ScriptedPlugin : IRemoteConfigPlugin
    {
        /// <summary>
        /// Starts at -1 so that a provider that never called Initialize cannot pass the check in
        /// Start.
        /// </summary>
        public int Interval { get; private set; } = -1;

        public IReadOnlyList<RemoteConfigEntry> Values { get; set; } = [];

        public void Initialize(int minimumFetchIntervalSeconds)
        {
            Interval = minimumFetchIntervalSeconds;
            NativePlatform.Current.SendMessage(IRemoteConfigPlugin.CallbackObjectName, "OnInitializeSucceeded", null);
        }

        /// <summary>
        /// Does nothing, so no answer arrives that the test did not send itself.
        /// </summary>
        public void Fetch()
        {
        }

        public IReadOnlyList<RemoteConfigEntry> GetRemoteConfigs() => Values;
    }
}
