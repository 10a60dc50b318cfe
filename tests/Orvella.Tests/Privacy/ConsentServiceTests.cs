/*
 * Drives ConsentService through whole requests: asking at start-up, asking on demand, the
 * management view, and reading stored statuses. Config writes the JSON, Start creates and
 * initializes a service from it, and the host's frames let the start-up work proceed. Views that
 * open appear in the static ScriptedView.Showings, where the test answers or fails them; results
 * are then compared with the returned task, the recorded changes, StoredSettings and the console.
 * Several services may run in one test, and they share the changes list and the stored settings,
 * which is how a second start stands for the next run of the game.
 */
using BeadBench.Engine;
using Orvella.Privacy;
using Orvella.Utility;

namespace Orvella.Tests.Privacy;

public sealed class ConsentServiceTests : IDisposable
{
    /// <summary>
    /// A mask of two types, used where one view covers both or one request asks for both.
    /// </summary>
    private const ConsentType PolicyAndAnalytics = ConsentType.PrivacyPolicy | ConsentType.Analytics;

    private readonly EngineHost host = new();
    /// <summary>
    /// Collects the announcements of every service made by Start, in order. The advertising
    /// identifier is announced on its own during start-up, so tests either filter it out or clear
    /// the list before comparing.
    /// </summary>
    private readonly List<(ConsentType Type, ConsentStatus Status)> changes = [];
    /// <summary>
    /// Services made by Start, kept so that Dispose can shut down each of them, not only the last
    /// one.
    /// </summary>
    private readonly List<ConsentService> started = [];

    public ConsentServiceTests()
    {
        ThreadUtility.ResetForTests();
        Core.ResetForTests();
        // The list is static: showings left by an earlier test would upset the counts and indexes
        // used here.
        ScriptedView.Showings.Clear();
    }

    public void Dispose()
    {
        // Services stop while the core and the host still exist; only afterwards are those torn
        // down.
        foreach (var service in started)
        {
            service.Deinitialize();
        }

        Core.ResetForTests();
        host.Dispose();
        ThreadUtility.ResetForTests();
    }

    [Fact]
    public void FirstStartAsksEachViewInPriorityOrderAndStoresOnlyWhenTheLastHasAnswered()
    {
        // The age view is configured first but runs after the privacy policy and analytics.
        var config = Config(views: [(ConsentType.Over16YearsOld, typeof(AgeView), true), (PolicyAndAnalytics, typeof(PolicyAndAnalyticsView), true)]);
        Start(config);
        // Automatic asking does not happen inside Initialize, so frames are run, up to 10, until
        // the first view is up.
        Assert.True(host.RunUntil(() => ScriptedView.Showings.Count == 1, 10));

        var first = ScriptedView.Showings[0];
        Assert.Equal(typeof(PolicyAndAnalyticsView), first.View);
        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Unknown), new(ConsentType.Analytics, ConsentStatus.Unknown)], first.Statuses);
        // With no synchronisation context the awaiting code continues inside this call. The second
        // view is therefore already showing on the next line, without another frame.
        first.Reply(ConsentStatus.Granted);

        var second = Assert.Single(ScriptedView.Showings, s => s != first);
        Assert.Equal(typeof(AgeView), second.View);
        Assert.Equal([ConsentType.Over16YearsOld], second.Types);
        // Granted has been given for two types, but the round is not over: the answers are held
        // back, neither announced nor stored, until the age view has answered too.
        Assert.DoesNotContain(changes, c => c.Type != ConsentType.AdvertisingIdentifier);
        Assert.False(StoredSettings.HasKey("consent_status_PrivacyPolicy"));

        second.Reply(ConsentStatus.Denied);
        Assert.Equal(
            [(ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted), (ConsentType.Over16YearsOld, ConsentStatus.Denied)],
            changes.Where(c => c.Type != ConsentType.AdvertisingIdentifier));
        // Statuses are stored as whole numbers under "consent_status_" plus the type name: Granted
        // is 1 and Denied is 2.
        Assert.Equal(1, StoredSettings.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal(1, StoredSettings.GetInt("consent_status_Analytics"));
        Assert.Equal(2, StoredSettings.GetInt("consent_status_Over16YearsOld"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, "ConsentService AskForConsentAsync for type PrivacyPolicy, Analytics using view PolicyAndAnalyticsView. Result is \nPrivacyPolicy : Granted\nAnalytics : Granted"));

        // The next run finds every decision stored and shows nothing.
        Start(config);
        // Still 2 showings after these frames: both belong to the first service, and the second
        // one added none.
        host.RunFrames(5);
        Assert.Equal(2, ScriptedView.Showings.Count);
    }

    [Fact]
    public void AutomaticAskingCoversOnlyUndecidedTypesOfAutomaticViews()
    {
        // 1 is Granted and 2 is Denied, so the automatic view has nothing left to ask. The age
        // type is undecided, but its view is configured with false and must stay closed.
        StoredSettings.SetInt("consent_status_PrivacyPolicy", 1);
        StoredSettings.SetInt("consent_status_Analytics", 2);
        var config = Config(views: [(PolicyAndAnalytics, typeof(PolicyAndAnalyticsView), true), (ConsentType.Over16YearsOld, typeof(AgeView), false)]);
        Start(config);
        host.RunFrames(5);
        Assert.Empty(ScriptedView.Showings);
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, "ConsentService AskForConsentAutomatically"));

        // One undecided type brings up its view, with the current statuses of everything it covers.
        StoredSettings.DeleteKey("consent_status_Analytics");
        Start(config);
        Assert.True(host.RunUntil(() => ScriptedView.Showings.Count > 0, 10));
        var showing = Assert.Single(ScriptedView.Showings);
        // The already granted privacy policy is passed along with its stored status; only
        // Analytics, whose key was deleted, reads Unknown.
        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new(ConsentType.Analytics, ConsentStatus.Unknown)], showing.Statuses);
    }

    /// <summary>
    /// Each label selects an arm of the switch in the test below. "second view fails" has no arm of
    /// its own and takes the default one, so a new label without an arm would silently get that
    /// configuration and those expectations.
    /// </summary>
    public static TheoryData<string> FailingRequests => ["unsupported type", "view missing from the lookup", "view not covering its mask", "second view fails"];

    [Theory]
    [MemberData(nameof(FailingRequests))]
    public void AFailedRequestReportsItsErrorAndStoresNothing(string situation)
    {
        (string json, ConsentType ask, string error, string logged) = situation switch
        {
            "unsupported type" => (Config(views: [(ConsentType.PrivacyPolicy, typeof(PolicyOnlyView), false)]), PolicyAndAnalytics, ConsentService.UnsupportedTypeError,
                "ConsentService AskForConsentAsync unable to ask for consent of type 'Analytics'. Supported consent types are 'PrivacyPolicy'. Configure consent views for missing types in 'ConsentConfigNode'."),
            "view missing from the lookup" => (Config(views: [(ConsentType.PrivacyPolicy, typeof(PolicyOnlyView), false)], extraView: (ConsentType.Analytics, "Nowhere.MissingView")), ConsentType.Analytics, ConsentService.UnsupportedTypeError,
                "ConsentService consent view type 'Nowhere.MissingView' not found. Check 'ConsentConfigNode'."),
            "view not covering its mask" => (Config(views: [(PolicyAndAnalytics, typeof(PolicyOnlyView), false)]), ConsentType.PrivacyPolicy, ConsentService.InvalidViewError,
                "ConsentService AskForConsentAsync 'PolicyOnlyView' does not support consent types 'None'. Asking for consent type 'PrivacyPolicy' failed. Fix configuration in 'ConsentConfigNode'."),
            _ => (Config(views: [(PolicyAndAnalytics, typeof(PolicyAndAnalyticsView), false), (ConsentType.Over16YearsOld, typeof(AgeView), false)]), PolicyAndAnalytics | ConsentType.Over16YearsOld, "the player closed the window",
                "Result is an error: 'the player closed the window'."),
        };
        var service = Start(json);
        // Start-up gets its frames first; after that the request runs within the call, and its
        // first view or its error is there without a further frame.
        host.RunFrames(3);

        var request = service.AskForConsentAsync(ask);
        if (situation == "second view fails")
        {
            // The first view succeeds and the second fails, which shows that a request is all or
            // nothing: the Granted given here must appear neither in the result nor in the store.
            ScriptedView.Showings[0].Reply(ConsentStatus.Granted);
            ScriptedView.Showings[1].Fail("the player closed the window");
        }
        else
        {
            // The other situations are configuration errors, found before a view is opened.
            Assert.Empty(ScriptedView.Showings);
        }

        var result = Completed(request);
        Assert.Equal(error, result.Error);
        Assert.Empty(result.ConsentsStatuses);
        Assert.Contains(host.Console.Entries, e => e.Message.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(changes, c => c.Type != ConsentType.AdvertisingIdentifier);
        // Checks the keys themselves, since a status that was stored as Unknown would look the
        // same when read back through the service.
        Assert.All(new[] { "PrivacyPolicy", "Analytics", "Over16YearsOld" }, name => Assert.False(StoredSettings.HasKey("consent_status_" + name)));
    }

    [Fact]
    public void TwoConfigurationsOfOneViewClassShareOneShowing()
    {
        var service = Start(Config(views: [(ConsentType.PrivacyPolicy, typeof(PolicyAndAnalyticsView), false), (ConsentType.Analytics, typeof(PolicyAndAnalyticsView), false)]));
        // Entries with the same view class are merged and their masks combined: PrivacyPolicy and
        // Analytics become one entry covering both.
        var info = Assert.Single(service.ConsentViewsInfo);
        Assert.Equal(PolicyAndAnalytics, info.consentType);
        host.RunFrames(3);

        // Only Analytics is asked for, but the view shows everything its merged entry covers, and
        // the result holds both statuses.
        var request = service.AskForConsentAsync(ConsentType.Analytics);
        var showing = Assert.Single(ScriptedView.Showings);
        Assert.Equal([ConsentType.PrivacyPolicy, ConsentType.Analytics], showing.Types);
        showing.Reply(ConsentStatus.Granted);
        Assert.Equal(2, Completed(request).ConsentsStatuses.Count);
    }

    [Fact]
    public void ManagementShowsEveryTypeAndAnnouncesOnlyRealChanges()
    {
        // No management view is configured here, so the request ends at once with an error. This
        // service stays alive next to the one started below.
        var withoutView = Start(Config(views: [(ConsentType.PrivacyPolicy, typeof(PolicyOnlyView), false)]));
        Assert.Equal(ConsentService.NoManagementViewError, Completed(withoutView.OpenConsentManagementAsync()).Error);

        // Stored before the second service starts, so that it begins with PrivacyPolicy granted.
        StoredSettings.SetInt("consent_status_PrivacyPolicy", 1);
        var service = Start(Config(views: [(ConsentType.PrivacyPolicy, typeof(PolicyOnlyView), false)], management: typeof(EverythingView)));
        host.RunFrames(3);
        // Drops what both services announced while starting, such as the advertising identifier;
        // the exact comparison below depends on an empty list.
        changes.Clear();
        host.Console.Clear();

        var request = service.OpenConsentManagementAsync();
        var showing = Assert.Single(ScriptedView.Showings);
        // Management lists all five single types although only PrivacyPolicy has a view
        // configured.
        Assert.Equal([ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld], showing.Types);
        Assert.Equal(ConsentStatus.Granted, showing.Statuses[0].Value);
        // Only two of the five types are answered. PrivacyPolicy repeats its stored Granted and
        // must raise nothing; Analytics goes from Unknown to Denied and is the one change
        // announced and logged.
        showing.Answer.SetResult(new ConsentViewResult([new(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new(ConsentType.Analytics, ConsentStatus.Denied)]));

        Assert.True(Completed(request).IsSuccessful);
        Assert.Equal([(ConsentType.Analytics, ConsentStatus.Denied)], changes);
        Assert.Equal(ConsentStatus.Denied, service.GetConsentStatus(ConsentType.Analytics));
        var changed = host.Console.Entries.Where(e => e.Message.Contains("status changed", StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Equal(["ConsentService ApplyConsentStatusChange consent type 'Analytics' status changed from 'Unknown' to 'Denied'."], changed);
    }

    [Theory]
    [InlineData(ConsentType.None)]
    [InlineData(ConsentType.All)]
    [InlineData(PolicyAndAnalytics)]
    public void ReadingAMaskWarnsAndAnswersUnknown(ConsentType mask)
    {
        // With PrivacyPolicy granted, an Unknown for a mask containing it comes from the refusal
        // to read masks, not from an empty store. The last assertion confirms that the single type
        // still reads Granted.
        StoredSettings.SetInt("consent_status_PrivacyPolicy", 1);
        var service = Start(Config(views: [(ConsentType.PrivacyPolicy, typeof(PolicyOnlyView), false)]));

        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(mask));
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "ConsentService GetConsentStatus invalid 'consentType'. GetConsentStatus method does not support 'consentType' parameter in form of bitmask."));
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    /// <summary>
    /// The first case has text where a list belongs, the second a type name the enum lacks, the
    /// third no consent node at all. In each the service still starts, but it supports no types, so
    /// a request gets the unsupported type error.
    /// </summary>
    [Theory]
    [InlineData("""{ "consent": { "consentTypeViewConfigurations": "every view" } }""", "could not be read")]
    [InlineData("""{ "consent": { "consentTypeViewConfigurations": [ { "consentType": "Everything", "consentViewTypeName": "x" } ] } }""", "could not be read")]
    [InlineData("""{ "other": {} }""", "'ConsentConfigNode' is not configured")]
    public void AMalformedOrMissingConsentNodeIsReportedAndNothingIsAsked(string json, string logged)
    {
        var service = Start(json);
        host.RunFrames(3);

        Assert.Contains(host.Console.Entries, e => e.Severity == ConsoleSeverity.Error && e.Message.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(ConsentType.None, service.SupportedConsentTypes);
        Assert.Equal(ConsentService.UnsupportedTypeError, Completed(service.AskForConsentAsync(ConsentType.PrivacyPolicy)).Error);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.Analytics));
    }

    [Theory]
    [InlineData("int", "7", "is 7")]
    [InlineData("int", "-1", "is -1")]
    [InlineData("string", "yes", "not a whole number ('yes')")]
    [InlineData("float", "1.5", "not a whole number ('1.5')")]
    public void AStoredStatusThatIsNoStatusReadsUnknownWithOneLogLine(string kind, string value, string logged)
    {
        const string key = "consent_status_Analytics";
        // Each kind uses its own setter, because the stored value's type matters: 7 and -1 are
        // whole numbers that match no status, while the text and the float are not whole numbers
        // at all.
        switch (kind)
        {
            case "int": StoredSettings.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "float": StoredSettings.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: StoredSettings.SetString(key, value); break;
        }

        var service = Start(Config(views: [(PolicyAndAnalytics, typeof(PolicyAndAnalyticsView), false)]));

        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.Analytics));
        // The second read is deliberate: both must answer Unknown, yet Assert.Single below allows
        // one error line for the key.
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.Analytics));
        var errors = host.Console.Entries.Where(e => e.Severity == ConsoleSeverity.Error && e.Message.Contains(key, StringComparison.Ordinal)).ToList();
        Assert.Contains(logged, Assert.Single(errors).Message, StringComparison.Ordinal);
    }

    /// <summary>The result of a request that must already have finished: everything here runs on the test's thread.</summary>
    internal static T Completed<T>(Task<T> task)
    {
        // Checked before the result is taken, because GetResult would block on an unfinished task,
        // and this same thread has to run the frames that could finish it. A failed task is
        // reported here by its status.
        Assert.True(task.IsCompletedSuccessfully, $"the request is {task.Status}");
        return task.GetAwaiter().GetResult();
    }

    private ConsentService Start(string json)
    {
        // Must come before the service starts, so that no await captures the test runner's
        // context. The tests rely on this when they check results directly after answering a view.
        MainThread.Adopt();
        Core.Config = CoreConfig.FromJson(json);
        var service = new ConsentService();
        // Subscribed before Initialize so that changes raised during it are recorded as well.
        service.ConsentStatusChanged += (type, status) => changes.Add((type, status));
        service.Initialize();
        started.Add(service);
        return service;
    }

    private static string Config((ConsentType Type, Type View, bool Auto)[] views, Type? management = null, (ConsentType Type, string Name)? extraView = null)
    {
        // The type is written as its number, so a combined mask fits in one value. The flag is
        // spelled out by hand because C# prints a bool as "True", which is not valid JSON.
        var entries = views.Select(v => $$"""{ "consentType": {{(int)v.Type}}, "consentViewTypeName": "{{v.View.FullName}}", "askForConsentAutomatically": {{(v.Auto ? "true" : "false")}} }""").ToList();
        if (extraView is { } extra)
        {
            // Takes the view's name as text, which lets a test name a class that does not exist; a
            // Type could not express that.
            entries.Add($$"""{ "consentType": {{(int)extra.Type}}, "consentViewTypeName": "{{extra.Name}}" }""");
        }

        // A null management view leaves an empty type name in the JSON, which the service treats
        // as having none.
        return $$"""
            { "consent": {
                "consentTypeViewConfigurations": [ {{string.Join(", ", entries)}} ],
                "consentManagementViewTypeName": "{{management?.FullName}}",
                "consentStatusDataTypeName": "{{typeof(StoredSettingsConsentStatusData).FullName}}" } }
            """;
    }
}
