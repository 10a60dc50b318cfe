/*
 * Checks how the "logger" node of the core configuration decides where log lines go and which ones
 * pass. Tests call Start, which builds the configuration around one service,
 * LoggerConfiguratorService, and initializes the core; they then write through the static Log and
 * look at the recording output or at the captured engine console. Log, Core and ThreadUtility are
 * process-wide state, so the constructor and Dispose reset them around each test.
 */
using BeadBench.Engine;
using Orvella.FilteredLogger;
using Orvella.Tests.Fixtures;
using Orvella.Utility;

namespace Orvella.Tests.Framework;

public sealed class LoggerConfiguratorTests : IDisposable
{
    private readonly ConsoleScope console = new();

    public LoggerConfiguratorTests()
    {
        ThreadUtility.ResetForTests();
        Core.ResetForTests();
    }

    public void Dispose()
    {
        Core.ResetForTests();
        // The fallback test switches this static flag off through its configuration; without this
        // line the setting would leak into later tests.
        Log.AutogenerateCategories = true;
        ThreadUtility.ResetForTests();
        console.Dispose();
    }

    [Fact]
    public void TheLoggerNodeChoosesTheOutputItsSeveritiesAndItsCategoryRulesUntilTheCoreStops()
    {
        Start($$"""
            "logger": {
              "releaseBuildFilterSettings": { "outputTypeName": "{{typeof(RecordingOutput).FullName}}", "logTypeFilter": 6 },
              "devBuildFilterSettings": { "outputTypeName": "{{typeof(ConsoleOutput).FullName}}", "logTypeFilter": 7 },
              "customCategories": [ { "category": "Orvella.Tests.Framework.LoggerConfiguratorTests", "logTypeFilter": 4 } ],
              "groupedCategories": [ { "name": "other", "categories": [ { "category": "Elsewhere", "logTypeFilter": 0 } ] } ]
            }
            """);
        var output = Assert.Single(Log.Logger.outputConfigurations.Select(c => c.output).OfType<RecordingOutput>());
        // One custom category plus the one inside the group "other" makes 2: grouped categories
        // end up in the same list as custom ones.
        Assert.Equal(2, Log.Logger.outputConfigurations.Single().sortedCategories.Count);

        Log.Info("an info line");
        Log.Warning("a warning of this class");
        Log.Error("an error of this class");

        // This is a release build: the release settings apply, and this class lets only errors through.
        Assert.Equal(["an error of this class"], output.Entries.Select(e => e.Message));
        // The configured output replaces the built-in engine console.
        Assert.Empty(console.Entries);

        // Stopping the core must undo the redirection, so the next warning reaches the engine
        // console although the class rule would have dropped it.
        Core.Deinitialize();
        Log.Warning("after the core stopped");
        Assert.Contains("after the core stopped", console.Messages(ConsoleSeverity.Warning));
    }

    [Theory]
    [InlineData("Nowhere.Output")]
    [InlineData("System.String")]
    public void AnOutputThatIsNoLoggerOutputFallsBackToTheEngineConsole(string typeName)
    {
        Start($$"""
            "logger": { "releaseBuildFilterSettings": { "outputTypeName": "{{typeName}}", "logTypeFilter": 4, "autogenerateCategories": false } }
            """);

        // The bad type name is reported, yet the rest of the node still counts: filter 4 drops the
        // warning and passes the error on the console.
        Assert.Contains(console.Messages(ConsoleSeverity.Error), m => m.Contains($"Logger output '{typeName}'", StringComparison.Ordinal));
        Assert.False(Log.AutogenerateCategories);
        Log.Warning("filtered out");
        Log.Error("let through");
        Assert.DoesNotContain("filtered out", console.Messages(ConsoleSeverity.Warning));
        Assert.Contains("let through", console.Messages(ConsoleSeverity.Error));
    }

    [Fact]
    public void WithoutALoggerNodeTheBuiltInOutputStays()
    {
        Start(string.Empty);

        // The service runs even without its node; only its active configuration stays null.
        Assert.Null(Core.GetService<LoggerConfiguratorService>()!.ActiveConfig);
        Log.Info("still here");
        Assert.Contains("still here", console.Messages(ConsoleSeverity.Info));
    }

    private static void Start(string nodes)
    {
        // As under the frame-loop host, which empties the main-thread queue every frame.
        ThreadUtility.InvokeAwaitingCallbacks();
        // The comma is written only together with extra nodes, because a trailing one would make
        // the JSON invalid.
        Core.Config = CoreConfig.FromJson($$"""{ "core": { "services": [ "{{typeof(LoggerConfiguratorService).FullName}}" ] }{{(nodes.Length > 0 ? ", " + nodes : string.Empty)}} }""");
        Core.Initialize();
    }
}
