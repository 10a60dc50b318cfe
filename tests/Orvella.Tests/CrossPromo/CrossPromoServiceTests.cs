/*
 * Drives the service from start to deinitialisation, including unusable sources, argument checks
 * and the routing of clicks and impressions. The host starts the service with a predicate that
 * chooses target types, so the two scripted targets at the end can take the place of the game's
 * own. The tests hold no instance of them and speak to them through static members. Clicks go
 * through the targets from the highest priority down until one returns true.
 */
using BeadBench.Engine;
using Orvella.CrossPromo;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.CrossPromo;

public sealed class CrossPromoServiceTests : IDisposable
{
    private readonly CrossPromoHost host = new();

    public CrossPromoServiceTests()
    {
        MainThread.Adopt();
        // xUnit builds a new instance of this class for each test, but statics survive it; without
        // the reset, calls recorded by one test would show up in the next.
        ScriptedClickTarget.Reset();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An unset source has its own message, while both unusable type names share one. In each case
    /// the service still answers queries, with null or false, instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("", "Could not initialize Cross Promo service. The waterfall source is not set!")]
    [InlineData("Orvella.Nowhere.Source", "Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!")]
    [InlineData("Orvella.CrossPromo.EditorAdFilter", "Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!")]
    public void AnUnusableWaterfallSourceLeavesTheServiceUninitialised(string source, string error)
    {
        var service = host.Start(new CrossPromoConfigNode { waterfallsSource = source });

        Assert.False(service.IsInitialized);
        Assert.Contains(error, host.Messages(ConsoleSeverity.Error));
        Assert.Null(service.GetAd(AdUnit.Banner));
        Assert.False(service.IsAdAvailable(AdUnit.Interstitial));
    }

    [Fact]
    public void UnitsOutsideTheThreeAreArgumentErrorsAndEmptyPlacementsAreNeverAvailable()
    {
        var service = host.Start();
        host.Deliver(AdUnit.Interstitial, CrossPromoHost.Entry("1"));
        host.Arrive("1");

        // An unknown unit throws, whereas an empty placement is answered with false or null. The
        // last check shows that an ad was really there, so the empty name caused those answers.
        Assert.Equal("adUnit", Assert.Throws<ArgumentOutOfRangeException>(() => service.GetAd((AdUnit)3)).ParamName);
        Assert.Equal("adUnit", Assert.Throws<ArgumentOutOfRangeException>(() => service.GetAdUnitConfiguration((AdUnit)3)).ParamName);
        Assert.False(service.IsAdAvailable(AdUnit.Interstitial, ""));
        Assert.Null(service.GetAd(AdUnit.Interstitial, ""));
        Assert.True(service.IsAdAvailable(AdUnit.Interstitial));
    }

    [Fact]
    public void DeinitialisingStopsTheSourceAndTheTargets()
    {
        var service = host.Start(targets: t => t == typeof(ScriptedClickTarget) || t == typeof(SecondClickTarget));
        // Priority 10 comes before 5; the list is already in calling order once the service has
        // started.
        Assert.Equal([typeof(ScriptedClickTarget), typeof(SecondClickTarget)], service.ClickTargets.Select(t => t.GetType()));

        service.Deinitialize();

        Assert.True(ScriptedWaterfallsSource.Last!.Deinitialized);
        Assert.False(service.IsInitialized);
        Assert.Empty(service.ClickTargets);
        Assert.Null(service.ConfigNode);
    }

    /// <summary>
    /// With false or a throw the second target is called as well: an exception counts as not
    /// handled and is logged as a warning instead of reaching the caller. With true the second
    /// target is not called.
    /// </summary>
    [Theory]
    [InlineData("false", "second", "")]
    [InlineData("throw", "second", "[cp] Error when processing click.")]
    [InlineData("true", "first", "")]
    public async Task ClicksGoToTheTargetsByPriorityUntilOneHandlesThem(string firstAnswer, string handledBy, string warning)
    {
        var service = host.Start(targets: t => t == typeof(ScriptedClickTarget) || t == typeof(SecondClickTarget));
        ScriptedClickTarget.FirstAnswer = firstAnswer;
        SecondClickTarget.Answer = true;

        await service.ClickRoutine(AdUnit.Banner, Info("p"));

        Assert.Equal(handledBy == "first" ? ["first"] : ["first", "second"], ScriptedClickTarget.Calls);
        var warnings = host.Messages(ConsoleSeverity.Warning);
        Assert.Equal(warning.Length > 0, warnings.Any(w => w.StartsWith("[cp] Error when processing click.\n", StringComparison.Ordinal)));
        Assert.DoesNotContain("[cp] Could not find suitable target for invoking click!", warnings);
    }

    [Fact]
    public async Task AClickNobodyHandlesIsReported()
    {
        var service = host.Start(targets: t => t == typeof(ScriptedClickTarget) || t == typeof(SecondClickTarget));
        ScriptedClickTarget.FirstAnswer = "false";
        SecondClickTarget.Answer = false;

        await service.ClickRoutine(AdUnit.Interstitial, Info("p"));

        Assert.Contains("[cp] Could not find suitable target for invoking click!", host.Messages(ConsoleSeverity.Warning));
    }

    [Fact]
    public async Task AnImpressionWithoutTargetsStillMovesItsPlacementOn()
    {
        var service = host.Start(targets: _ => false);
        host.Deliver(AdUnit.Banner, CrossPromoHost.Entry("1"), CrossPromoHost.Entry("2"));
        host.Arrive("1");
        host.Arrive("2");
        var waterfall = ((AdUnitController)service.GetAdUnitController(AdUnit.Banner)).GetWaterfall("default")!;

        // The default placement moves the waterfall on even though no target reports the
        // impression. The empty placement ends in a logged error instead of an exception, and the
        // progress stays at 1.
        await service.ImpressionRoutine(AdUnit.Banner, Info("default"));
        await service.ImpressionRoutine(AdUnit.Banner, Info(""));

        Assert.Equal(1, waterfall.queueProgress);
        Assert.Contains("[cp] Could not find suitable target for impression!", host.Messages(ConsoleSeverity.Warning));
        Assert.Contains(host.Messages(ConsoleSeverity.Error), e => e.StartsWith("[cp] Unexpected error while processing impression.\n ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheClickTargetsOfTheGameRunRedirectFirstAndDefaultLast()
    {
        var service = host.Start();
        // The redirect target must precede the default one, because the default would open a web
        // address unresolved and end the chain.
        Assert.Equal([typeof(RedirectAndOpenStoreClickTarget), typeof(DefaultClickTarget)], service.ClickTargets.Select(t => t.GetType()));

        // No click address at all: neither target has anything to open.
        await service.ClickRoutine(AdUnit.Banner, Info("p") with { clickTrackingUrl = "" });

        Assert.Contains("[cp] Could not find suitable target for invoking click!", host.Messages(ConsoleSeverity.Warning));
        Assert.Empty(host.Opened);
    }

    internal static DisplayedAdInfo Info(string placement, string click = "https://click.test/c") =>
        new(placement, "creation", "com.app", "App", click, string.Empty, "image/png");
}

/// <summary>A click target whose answer the test sets; it records its calls.</summary>
public sealed class ScriptedClickTarget : IClickTarget
{
    /// <summary>
    /// Three answers are understood: true, throw, and anything else as false. A bool would have no
    /// room for the throwing case.
    /// </summary>
    public static string FirstAnswer { get; set; } = "false";

    public static List<string> Calls { get; } = [];

    public int Priority => 10;

    public static void Reset()
    {
        Calls.Clear();
        FirstAnswer = "false";
        SecondClickTarget.Answer = false;
    }

    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        Calls.Add("first");
        // Yielding first lets the answer or the exception arrive after the call has returned, so
        // the service has to await the task to see it.
        await Task.Yield();
        return FirstAnswer == "throw" ? throw new InvalidOperationException("scripted failure") : FirstAnswer == "true";
    }
}

public sealed class SecondClickTarget : IClickTarget
{
    public static bool Answer { get; set; }

    public int Priority => 5;

    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        // Records into the first target's list, so that one list shows the order in which the
        // service called both. The answer is a finished task, in contrast to the first target's
        // delayed one.
        ScriptedClickTarget.Calls.Add("second");
        return Task.FromResult(Answer);
    }
}
