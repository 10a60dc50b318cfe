/*
 * Exercises Logger and the Log facade: built-in output, adding and removing configurations,
 * category rules, shared outputs, deferred text and message formatting. Most tests create their
 * own Logger, so configurations do not leak between them; those going through Log share one logger
 * and remove what they add. ConsoleScope captures what reaches the engine console, and Output
 * fetches the RecordingOutput behind a configuration. AutogenerateCategories is static and has to
 * be switched back on after use.
 */
using BeadBench.Engine;
using Orvella.FilteredLogger;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.Foundation;

public sealed class LoggerTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance per test case, so each case gets its own scope.
    /// </summary>
    private readonly ConsoleScope console = new();

    public void Dispose() => console.Dispose();

    [Theory]
    [InlineData(0u)]
    [InlineData(99u)]
    public void BuiltInOutputWritesEachMessageOnceWhateverThePriority(uint priority)
    {
        var logger = new Logger();
        var context = new object();

        logger.Log("i", priority, Severity.Info);
        logger.Log("w", priority, Severity.Warning, context);
        logger.Log(() => "e", priority, Severity.Error);

        // The exact sequence shows that each call was written once and in order, and that a
        // context left out arrives as null.
        Assert.Equal(
            [(ConsoleSeverity.Info, "i", null), (ConsoleSeverity.Warning, "w", context), (ConsoleSeverity.Error, "e", null)],
            console.Entries.Select(e => (e.Severity, e.Message, e.Context)).ToArray());
        // Still null after logging, because no configuration was ever added. Once configurations
        // have come and gone, the default is the built-in one instead.
        Assert.Null(logger.DefaultOutputConfiguration);
    }

    [Fact]
    public async Task ConfigurationsAddedAndRemovedFromManyThreadsAreAllKeptWhileLogging()
    {
        var logger = new Logger();
        // Severity.None keeps the logging loop from filling the recording output while
        // configurations change.
        var added = Enumerable.Range(0, 2000).Select(_ => new TestOutputConfig { TypeFilter = Severity.None }).ToArray();
        var removed = Enumerable.Range(0, 500).Select(_ => new TestOutputConfig { TypeFilter = Severity.None }).ToArray();
        // Added up front, so each removal in the parallel part has something to remove.
        foreach (var config in removed)
        {
            logger.AddConfig(config);
        }

        using var stop = new CancellationTokenSource();
        // Reads the configurations while other threads change them. An exception thrown by Log
        // would surface when this task is awaited.
        var logging = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                logger.Log("tick", 0, Severity.Info);
            }
        });
        // Indexes 0 to 1999 add and 2000 to 2499 remove; index 2000, for example, removes
        // removed[0].
        Parallel.For(0, added.Length + removed.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            if (i < added.Length)
            {
                logger.AddConfig(added[i]);
            }
            else
            {
                logger.RemoveConfig(removed[i - added.Length]);
            }
        });
        await stop.CancelAsync();
        await logging;

        // 2000 added plus the built-in one gives 2001. A lost addition would lower the count and a
        // lost removal would raise it.
        Assert.Equal(added.Length + 1, logger.outputConfigurations.Count);
        Assert.Equal(added.Length + 1, logger.ActiveConfigurations.Length);
        Assert.All(added, c => Assert.Contains(logger.ActiveConfigurations, a => ReferenceEquals(a.config, c)));
    }

    [Fact]
    public void FacadeWritesToTheEngineConsole()
    {
        // No configuration is added, so these calls go through the built-in output. In the last
        // call 7u is the priority, not a format argument.
        Log.InfoFormat("{0} beads", 3);
        Log.Warning(() => "late");
        Log.ErrorFormat(7u, "{0}-{1}-{2}-{3}", 1, 2, 3, 4);

        Assert.Equal(["3 beads"], console.Messages(ConsoleSeverity.Info));
        Assert.Equal(["late"], console.Messages(ConsoleSeverity.Warning));
        Assert.Equal(["1-2-3-4"], console.Messages(ConsoleSeverity.Error));
    }

    /// <summary>
    /// Columns are the caller, priority, severity and whether the entry passes. Waterfall rows sit
    /// on either side of its minimum priority of 5. The "other" rows fall under the namespace rule,
    /// which refuses Info even at priority 9 and accepts Warning at 0. "elsewhere" matches neither
    /// rule and passes.
    /// </summary>
    public static TheoryData<string, uint, Severity, bool> CategoryCases => new()
    {
        { "waterfall", 3, Severity.Info, false },
        { "waterfall", 5, Severity.Info, true },
        { "waterfall-lambda", 3, Severity.Info, false },
        { "waterfall-lambda", 5, Severity.Info, true },
        { "waterfall-source", 3, Severity.Info, false },
        { "waterfall-source", 5, Severity.Info, true },
        { "other", 9, Severity.Info, false },
        { "other", 0, Severity.Warning, true },
        { "other-source", 9, Severity.Info, false },
        { "other-source", 0, Severity.Warning, true },
        { "elsewhere", 0, Severity.Info, true },
    };

    [Theory]
    [MemberData(nameof(CategoryCases))]
    public void MostSpecificCategoryRuleDecides(string caller, uint priority, Severity severity, bool passes)
    {
        var logger = new Logger();
        // Both rules match Waterfall, and the broader one comes first and refuses Info. An Info
        // entry passing at priority 5 therefore shows that the longer name wins, not the listing
        // order.
        var config = new TestOutputConfig
        {
            DisableBuiltInOutput = true,
            Categories =
            [
                new CategoryConfig("Orvella.Tests.Fixtures", Severity.Warning | Severity.Error),
                new CategoryConfig("Orvella.Tests.Fixtures.Waterfall", Severity.All, 5),
            ],
        };
        logger.AddConfig(config);
        var output = Output(logger, config);

        switch (caller)
        {
            case "waterfall": Waterfall.Send(logger, priority, severity); break;
            case "waterfall-lambda": Waterfall.SendFromLambda(logger, priority, severity); break;
            case "waterfall-source": Waterfall.SendFromSource(logger, priority, severity); break;
            case "other": OtherController.Send(logger, priority, severity); break;
            case "other-source": OtherController.SendFromSource(logger, priority, severity); break;
            // Logged from this class, whose namespace is outside both rules.
            default: logger.Log("elsewhere", priority, severity); break;
        }

        Assert.Equal(passes ? 1 : 0, output.Entries.Count);
        Assert.Empty(console.Entries);
    }

    [Fact]
    public void CategoriesAreTheDottedPrefixesOfTheCaller()
    {
        // Starts as null to show that the method creates the list through the ref parameter.
        // Categories come broadest first and end with the method name.
        List<string>? categories = null;
        Logger.GenerateCategoriesFromCaller(ref categories);

        Assert.Equal(
            ["Orvella", "Orvella.Tests", "Orvella.Tests.Foundation", "Orvella.Tests.Foundation.LoggerTests",
             "Orvella.Tests.Foundation.LoggerTests.CategoriesAreTheDottedPrefixesOfTheCaller"],
            categories);

        // Entries already in the list stay. Only the part before a dot is added, so
        // "Global.Method" contributes "Global" and not the full name.
        var withoutNamespace = new List<string> { "kept" };
        Logger.AppendPrefixes("Global.Method", hasNamespace: false, withoutNamespace);
        Assert.Equal(["kept", "Global"], withoutNamespace);
        // Reflection names this type "Box`1"; the generic suffix must be cut for a rule to match
        // the plain name.
        Assert.Equal("Box", Logger.CategoryTypeName(typeof(Box<int>)));
    }

    [Fact]
    public void RulesAreIgnoredWhenAutomaticCategoriesAreOff()
    {
        var logger = new Logger();
        // This rule would refuse all calls from this namespace, so "passes" can only arrive if the
        // rule is not consulted.
        var config = new TestOutputConfig { Categories = [new CategoryConfig("Orvella", Severity.None)] };
        logger.AddConfig(config);
        try
        {
            Logger.AutogenerateCategories = false;
            logger.Log("passes", 0, Severity.Info);
        }
        finally
        {
            Logger.AutogenerateCategories = true;
        }

        // The same logger now drops the call, which shows that the switch is read at each log call
        // and not fixed when the configuration is added.
        logger.Log("dropped", 0, Severity.Info);
        Assert.Equal(["passes"], Output(logger, config).Entries.Select(e => e.Message));
    }

    [Fact]
    public void DisablingTheBuiltInOutputLastsWhileTheConfigIsActive()
    {
        var logger = new Logger();
        var first = new TestOutputConfig { DisableBuiltInOutput = true };
        var second = new TestOutputConfig { DisableBuiltInOutput = true };

        logger.AddConfig(first);
        logger.AddConfig(second);
        // With two candidates, the one added first is the default.
        Assert.Same(first, logger.DefaultOutputConfiguration!.config);
        logger.Log("hidden", 0, Severity.Info);

        // The second configuration takes over as default and still asks for the built-in output to
        // be off, so the message stays hidden.
        logger.RemoveConfig(first);
        logger.Log("still hidden", 0, Severity.Info);
        Assert.Same(second, logger.DefaultOutputConfiguration!.config);

        logger.RemoveConfig(second);
        logger.Log("shown", 0, Severity.Info);

        Assert.Equal(["shown"], console.Messages(ConsoleSeverity.Info));
        // With both gone, the built-in configuration is the default again and the only one left.
        Assert.Same(logger.builtInOutputConfiguration, logger.DefaultOutputConfiguration);
        Assert.Single(logger.outputConfigurations);
    }

    [Fact]
    public void DuplicateCategoriesWarnOnceAndTheFirstRuleWins()
    {
        var logger = new Logger();
        // The repeated name carries different filters, Error first and All last. If the last rule
        // won, the Info call below would be recorded.
        var config = new TestOutputConfig
        {
            Categories =
            [
                new CategoryConfig("Orvella.Tests.Fixtures.Waterfall", Severity.Error),
                new CategoryConfig("Orvella.Tests.Fixtures", Severity.All),
                new CategoryConfig("Orvella.Tests.Fixtures.Waterfall", Severity.All),
            ],
        };

        logger.AddConfig(config);
        Waterfall.Send(logger, 0, Severity.Info);
        Waterfall.Send(logger, 0, Severity.Error);

        // Exactly one warning, although two messages were logged after the configuration was
        // added.
        var warning = Assert.Single(console.Messages(ConsoleSeverity.Warning));
        Assert.Equal(
            $"Output config '{typeof(TestOutputConfig).FullName}' contains duplicate categories:\nOrvella.Tests.Fixtures.Waterfall\n" +
            "First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.",
            warning);
        var configuration = logger.outputConfigurations.Single(c => c.config == config);
        // Two of the three rules remain: Waterfall with its first filter, then the shorter
        // namespace name.
        Assert.Equal([Severity.Error, Severity.All], configuration.sortedCategories.Select(c => c.logTypeFilter));
        Assert.Equal([Severity.Error], Output(logger, config).Entries.Select(e => e.Severity));
    }

    [Fact]
    public void AddingTheSameConfigTwiceWarnsAndChangesNothing()
    {
        var logger = new Logger();
        var config = new TestOutputConfig();
        logger.AddConfig(config);
        logger.AddConfig(config);

        Assert.Equal(["You are trying to load already loaded config."], console.Messages(ConsoleSeverity.Warning));
        // The built-in configuration and this one; the second add left no extra entry.
        Assert.Equal(2, logger.outputConfigurations.Count);

        // An equal-looking but different object was never added, so removing it has no effect.
        // Configurations are told apart by reference.
        logger.RemoveConfig(new TestOutputConfig());
        Assert.Equal(2, logger.outputConfigurations.Count);
    }

    [Fact]
    public void OutputsOfOneTypeAreSharedAndEveryAcceptingOutputReceives()
    {
        // The first two configurations use the same output type and so share one RecordingOutput,
        // while the third writes to standard output. "info" is accepted by a only; "error" is
        // accepted by both a and b and is therefore recorded twice.
        var logger = new Logger();
        var a = new TestOutputConfig();
        var b = new TestOutputConfig { TypeFilter = Severity.Error };
        var console2 = new TestOutputConfig { OutputProviderType = typeof(ConsoleOutput) };
        logger.AddConfig(a);
        logger.AddConfig(b);
        logger.AddConfig(console2);
        var standardOut = new StringWriter();
        // Console.Out belongs to the whole process, so the previous writer is put back even when a
        // call throws.
        var previous = Console.Out;
        Console.SetOut(standardOut);
        try
        {
            logger.Log("info", 0, Severity.Info);
            logger.Log("error", 0, Severity.Error);
        }
        finally
        {
            Console.SetOut(previous);
        }

        var shared = Output(logger, a);
        Assert.Same(shared, Output(logger, b));
        Assert.Equal(["info", "error", "error"], shared.Entries.Select(e => e.Message));
        // Line endings depend on the platform, so they are normalised before comparing.
        Assert.Equal("info\nerror\n", standardOut.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
        // No configuration turned the built-in output off, so it wrote as well. ConsoleOutput
        // added nothing here, since it writes to standard output.
        Assert.Equal(["info"], console.Messages(ConsoleSeverity.Info));
    }

    [Fact]
    public void TextIsBuiltOnlyForAcceptingOutputs()
    {
        var logger = new Logger();
        // With the built-in output off, only Error has a taker. The Info and Warning calls below
        // must then leave the delegate and the argument untouched.
        var config = new TestOutputConfig { TypeFilter = Severity.Error, DisableBuiltInOutput = true };
        logger.AddConfig(config);
        var built = 0;
        var argument = new CountingArgument();

        logger.Log(() => { built++; return "x"; }, 0, Severity.Info);
        logger.LogFormat(new MessageArgs("{0}", argument), 0, Severity.Warning);
        Assert.Equal(0, built);
        Assert.Equal(0, argument.Formatted);

        // Error is now accepted by two configurations. Each builds its own text, so one delegate
        // call and one format call each count twice, even though both configurations share an
        // output.
        logger.AddConfig(new TestOutputConfig());
        logger.Log(() => { built++; return "x"; }, 0, Severity.Error);
        logger.LogFormat(new MessageArgs("{0}", argument), 0, Severity.Error);
        Assert.Equal(2, built);
        Assert.Equal(2, argument.Formatted);
    }

    [Fact]
    public void UnknownSeveritiesReachOutputsButTheConsolesWriteNothing()
    {
        var logger = new Logger();
        var config = new TestOutputConfig();
        logger.AddConfig(config);

        // A combination of flags is no single severity. The filter lets it through and the
        // recording output keeps it, while the engine console stays empty.
        logger.Log("combined", 0, Severity.Info | Severity.Error, new object());
        new ConsoleOutput().Log("combined", 0, Severity.All);

        Assert.Single(Output(logger, config).Entries);
        Assert.Empty(console.Entries);
    }

    [Fact]
    public void FacadeQueriesUseTheDefaultOrTheNamedConfiguration()
    {
        var config = new TestOutputConfig { TypeFilter = Severity.Error, DisableBuiltInOutput = true };
        // Not registered yet, so its Error-only filter does not apply and Info is reported as
        // displayable.
        Assert.True(Log.CanDisplayLog(config, Severity.Info));
        Log.AddConfig(config);
        try
        {
            // Queries without a configuration ask the default one, which is this configuration
            // because it disables the built-in output.
            Assert.False(Log.CanDisplayLog(Severity.Info));
            Assert.True(Log.CanDisplayLog(3u, Severity.Error));
            Assert.False(Log.CanDisplayLog(config, 0u, Severity.Warning));
        }
        finally
        {
            Log.RemoveConfig(config);
        }

        // After the removal the default accepts Info again.
        Assert.True(Log.CanDisplayLog(Severity.Info));
    }

    [Theory]
    [InlineData(false, false, false, Severity.None)]
    [InlineData(true, false, true, Severity.Info | Severity.Error)]
    [InlineData(true, true, true, Severity.All)]
    public void SeverityFilterFromSwitches(bool info, bool warning, bool error, Severity expected)
    {
        // Both overloads take the switches in the order info, warning, error, and all three on
        // must equal Severity.All.
        Assert.Equal(expected, CategoryConfig.EvaluateSeverityFilter(info, warning, error));
        Assert.Equal(expected, CategoryConfig.EvaluateSeverityFilter([info, warning, error]));
    }

    [Fact]
    public void MessageArgsFormatsByArgumentCount()
    {
        // Without arguments the text is not formatted, so braces stay as written.
        Assert.Equal("{0} raw", new MessageArgs("{0} raw").GetMessage());
        Assert.Equal("a", new MessageArgs("{0}", "a").GetMessage());
        Assert.Equal("ab", new MessageArgs("{0}{1}", "a", "b").GetMessage());
        Assert.Equal("abc", new MessageArgs("{0}{1}{2}", "a", "b", "c").GetMessage());
        // An array stores the marker ParametersCount instead of its length. Index 3 is "d" and
        // index 0 is "a", giving "da".
        var many = new MessageArgs("{3}{0}", new object?[] { "a", "b", "c", "d" });
        Assert.Equal(MessageArgs.ParametersCount, many.argsCount);
        Assert.Equal("da", many.GetMessage());
        // Index 1 does not exist with one argument. The bad format does not throw; the raw text
        // comes back with a marker appended.
        Assert.Equal("{1} [invalid log format]", new MessageArgs("{1}", "only one").GetMessage());
    }

    /// <summary>
    /// Needs a registered configuration whose output type is RecordingOutput; otherwise Single or
    /// the cast throws.
    /// </summary>
    private static RecordingOutput Output(Logger logger, ILoggerOutputConfig config) =>
        (RecordingOutput)logger.outputConfigurations.Single(c => c.config == config).output!;

    private sealed class Box<T>;

    /// <summary>
    /// Counts ToString calls, which reveals how often a message was really formatted.
    /// </summary>
    private sealed class CountingArgument
    {
        public int Formatted { get; private set; }

        public override string ToString()
        {
            Formatted++;
            return "counted";
        }
    }
}
