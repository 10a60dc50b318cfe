/*
 * Checks that a category rule filters a log call the same way through the facade and through the
 * stack walk. Run registers a one-rule configuration on the shared Log, triggers one FacadeCaller
 * member, and returns what the recording output received. Log and Logger.AutogenerateCategories
 * are shared by the whole process, so each test undoes its changes in a finally block.
 */
using Orvella.FilteredLogger;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.Foundation;

/// <summary>
/// Facade calls are named when they are compiled; the names must be the ones the stack walk gives
/// the same code, so a configuration silences the same calls either way.
/// </summary>
public sealed class LogCallSiteTests : IDisposable
{
    private const string Fixture = "Orvella.Tests.Fixtures.FacadeCaller";

    private readonly ConsoleScope console = new();

    public void Dispose() => console.Dispose();

    /// <summary>
    /// The first value selects the case in Run, the second is the category the rule names. "method"
    /// and "class" make the same call but match it at different depths. The constructor has two
    /// dots because its method name is itself ".ctor". A new key needs a case in Run, or no call is
    /// made and the kept assertion fails.
    /// </summary>
    public static TheoryData<string, string> Callers => new()
    {
        { "method", Fixture + ".Method" },
        { "lambda", Fixture + ".Lambda" },
        { "local function", Fixture + ".LocalFunction" },
        { "async", Fixture + ".Async" },
        { "constructor", Fixture + "..ctor" },
        { "property", Fixture + ".get_Property" },
        { "nested type", "Orvella.Tests.Fixtures.Nested.Method" },
        { "class", Fixture },
        { "four or more format arguments", Fixture + ".ManyArguments" },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public async Task ARuleOnTheCallersNameDropsTheCallThroughTheFacadeAndTheStackWalkAlike(string caller, string category)
    {
        foreach (bool walk in new[] { false, true })
        {
            // The rule accepts only Info, so a match drops the call only if the fixture logs at
            // another severity.
            var dropped = await Run(caller, walk, new CategoryConfig(category, Severity.Info));
            // The longer name cannot match the caller. The surviving entry proves that the call
            // was really made and that the rule caused the drop above.
            var kept = await Run(caller, walk, new CategoryConfig(category + ".Elsewhere", Severity.Info));
            Assert.True(dropped.Count == 0, $"{caller} ({(walk ? "stack walk" : "facade")}): '{category}' did not match");
            var entry = Assert.Single(kept);
            if (caller.StartsWith("four"))
            {
                Assert.Equal("one two three four five", entry.Message);
            }
        }
    }

    [Fact]
    public void TheRuleKeepsItsMinimumPriorityAndAppliesOnlyWhileCategoriesAreOn()
    {
        // Severity.All rules out a drop by severity, leaving the minimum priority as the only
        // reason.
        var config = Config(new CategoryConfig(Fixture + ".LocalFunction", Severity.All, minimumPriority: 2));
        Log.AddConfig(config);
        try
        {
            // The facade call in the local function has priority 1: below the rule's minimum.
            FacadeCaller.LocalFunction(walk: false);
            // Entries also clears the output, so the later Assert.Single counts the second call
            // alone.
            Assert.Empty(Entries(config));
            Logger.AutogenerateCategories = false;
            FacadeCaller.LocalFunction(walk: false);
            Assert.Single(Entries(config));
        }
        finally
        {
            Logger.AutogenerateCategories = true;
            Log.RemoveConfig(config);
        }
    }

    [Fact]
    public void AFilteredFacadeCallAllocatesNothingOnceItsSiteHasSeenTheConfiguration()
    {
        var config = Config(new CategoryConfig(Fixture, Severity.Error));
        Log.AddConfig(config);
        try
        {
            // One call per site before measuring, since a site may allocate when it first meets a
            // configuration. The loop has to use these same members.
            FacadeCaller.Method(walk: false);
            _ = FacadeCaller.Property;
            FacadeCaller.ManyArguments(walk: false);
            // The counter is per thread, so allocations by tests running in parallel do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                FacadeCaller.Method(walk: false);
                _ = FacadeCaller.Property;
                FacadeCaller.ManyArguments(walk: false);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Empty(Entries(config));
        }
        finally
        {
            Log.RemoveConfig(config);
        }
    }

    private static async Task<List<(string Message, uint Priority, Severity Severity, object? Context)>> Run(string caller, bool walk, CategoryConfig rule)
    {
        var config = Config(rule);
        Log.AddConfig(config);
        try
        {
            switch (caller)
            {
                case "method" or "class": FacadeCaller.Method(walk); break;
                case "lambda": FacadeCaller.Lambda(walk); break;
                case "local function": FacadeCaller.LocalFunction(walk); break;
                case "async": await FacadeCaller.Async(walk); break;
                case "constructor": _ = new FacadeCaller(walk); break;
                // A property getter takes no argument, so the mode travels through a static flag
                // that the finally block resets.
                case "property":
                    FacadeCaller.WalkInProperty = walk;
                    _ = FacadeCaller.Property;
                    break;
                case "nested type": FacadeCaller.Nested.Method(walk); break;
                case "four or more format arguments": FacadeCaller.ManyArguments(walk); break;
            }

            // Read before the finally block removes the configuration; afterwards the lookup in
            // Entries would throw.
            return [.. Entries(config)];
        }
        finally
        {
            Log.RemoveConfig(config);
            FacadeCaller.WalkInProperty = false;
        }
    }

    private static TestOutputConfig Config(CategoryConfig rule) => new() { DisableBuiltInOutput = true, Categories = [rule] };

    private static List<(string Message, uint Priority, Severity Severity, object? Context)> Entries(ILoggerOutputConfig config)
    {
        // Single requires the configuration to be registered exactly once. The entries are copied
        // before clearing, so the caller's list survives and later reads start empty.
        var output = (RecordingOutput)Log.Logger.outputConfigurations.Single(c => c.config == config).output!;
        var entries = new List<(string, uint, Severity, object?)>(output.Entries);
        output.Entries.Clear();
        return entries;
    }
}
