/*
 * Starts the real game on an engine host and follows a player's consent answers from the notice to
 * storage and to the listeners. Each test boots through GameBootstrap over a temporary data folder
 * of its own, then drives the game by pointer or keyboard and checks the stored consent values.
 * One test accepts the notice and boots a second host on the same folder. Two change a switch on
 * the options panel, and the last starts from a configuration whose consent node cannot be read.
 */
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Settings;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Platform.Privacy;
using BeadBench.Sdk;
using Orvella;
using Orvella.Privacy;

namespace BeadBench.Game.Tests.Privacy;

public sealed class PrivacyNoticeTests : IDisposable
{
    /// <summary>
    /// Outlives a single host, so that a second one given the same folder finds the answers the
    /// first one stored.
    /// </summary>
    private readonly string dataFolder = Directory.CreateTempSubdirectory("bb-privacy-").FullName;
    /// <summary>
    /// Not readonly: the first-run test replaces it halfway, and Dispose then closes whichever host
    /// is current.
    /// </summary>
    private EngineHost host;

    public PrivacyNoticeTests()
    {
        host = new EngineHost(new EngineHostOptions { DataFolder = dataFolder });
    }

    public void Dispose()
    {
        // The host goes first, since it works in the folder that the next line deletes.
        host.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// The lookup gives null once the loader scene is gone; waiting for GameLoaded together with
    /// this being false means the game has fully taken over.
    /// </summary>
    private static bool LoaderOpen => SceneManager.GetSceneByBuildIndex(GameBootstrap.LoaderBuildIndex) is not null;

    [Fact]
    public void AFirstRunHoldsTheLoadingBarBehindTheNoticeUntilItIsAcceptedAndTheNextRunGoesStraightIn()
    {
        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => PrivacyPopup.IsShowing, 30));
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, "Core initialized with services: LoggerConfiguratorService, PrimaryService, DependantService, LocalizationService, CrashReportingService, PushMessagingService, InAppMessagingService, ConsentService"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, "Initializing PrimaryService"));
        Assert.Equal("Important Notice", PrivacyPopup.Current!.Title);
        Assert.Equal("https://beadbench.example/privacy", PrivacyPopup.Current.PrivacyPolicyUrl);

        // The SDK's own request while the notice is up is answered by the same notice.
        var sdkRequest = ZTSDK.ShowConsent();

        // The scenes finish loading behind it, but the bar does not move and the game is frozen.
        host.RunFrames(90);
        var screen = GameObject.Find("Loading Screen")!.GetComponent<LoadScreenControl>()!;
        // Progress at 1 with the bar at 0 proves that the notice holds the bar; without this
        // check, a slow load would pass the next one too.
        Assert.Equal(1f, SceneLoadManager.Instance!.currentTotalLoadProgress);
        Assert.Equal(0f, screen.BarValue);
        Assert.True(LoaderOpen);
        Assert.True(GamePause.IsPaused);
        Assert.Equal(1, PrivacyPopup.TimesShown);

        new PlayerPointer(host).TapButton(PrivacyPopup.AcceptButtonName);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen, 300));
        Assert.Equal(GameManager.GameState.PreGame, GameManager.Instance!.CurrentGameState);
        Assert.False(GamePause.IsPaused);
        // Accepting the one notice also completed the request made while it was up, and the count
        // of 1 above shows that no second notice was opened for it.
        Assert.True(sdkRequest.IsCompletedSuccessfully);
        foreach (var name in new[] { "PrivacyPolicy", "Analytics", "Profiling", "Over16YearsOld", "AdvertisingIdentifier" })
        {
            Assert.Equal(1, StoredSettings.GetInt("consent_status_" + name));
        }

        // Checked before the swap, because host.Console belongs to the next run afterwards.
        host.Console.AssertNoErrors();

        // The answers are kept: the next run shows nothing and loads straight through.
        host.Dispose();
        host = new EngineHost(new EngineHostOptions { DataFolder = dataFolder });
        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen, 300));
        Assert.Equal(0, PrivacyPopup.TimesShown);
        Assert.Equal(GameManager.GameState.PreGame, GameManager.Instance!.CurrentGameState);
    }

    [Fact]
    public void PrivacyOptionsOpenFromTheSettingsCardAndASavedSwitchReachesTheConsentListeners()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen, 300));
        var consent = Core.GetService<IConsentService>()!;
        var changes = new List<(ConsentType, ConsentStatus)>();
        // Subscribed only after loading, so the list holds just what the player's own actions
        // change.
        consent.ConsentStatusChanged += (type, status) => changes.Add((type, status));

        var player = new PlayerPointer(host);
        player.TapButton(SettingsCardBuilder.PauseButtonName);
        player.TapButton("Privacy options Button");
        Assert.True(host.RunUntil(() => PrivacyOptionsPanel.IsShowing, 10));
        Assert.Equal(
            ["Privacy Policy & Terms", "Analytics", "Tailored content", "Personalised ads", "I am 16 or older"],
            PrivacyOptionsPanel.Current!.Options.Select(o => o.Title));

        player.TapButton("Analytics");
        player.TapButton(PrivacyOptionsPanel.SaveButtonName);
        host.RunFrames(3);

        // A single entry although the panel has five options: saving raises no event for the
        // switches left alone.
        Assert.Equal([(ConsentType.Analytics, ConsentStatus.Denied)], changes);
        // An accepted answer is stored as 1, a denied one as 2.
        Assert.Equal(2, StoredSettings.GetInt("consent_status_Analytics"));
        Assert.False(PrivacyOptionsPanel.IsShowing);

        // Back on the settings card, still paused, until the player resumes.
        Assert.True(SettingsCardControl.Instance!.IsOpen);
        Assert.True(GamePause.IsPaused);
        player.TapButton("Resume Button");
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The same round trip on the keyboard: Tab and Enter open the privacy options from the card,
    /// Space flips the focused switch, Esc leaves without a change and gives the focus back to the
    /// card's button, and Save by Tab and Enter reaches the consent listeners.
    /// </summary>
    [Fact]
    public void OnTheKeyboardThePrivacyOptionsFlipWithSpaceCancelWithEscAndSaveWithEnter()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen, 300));
        var consent = Core.GetService<IConsentService>()!;
        var changes = new List<(ConsentType, ConsentStatus)>();
        consent.ConsentStatusChanged += (type, status) => changes.Add((type, status));
        var keys = host.Keyboard;
        string? Focused() => KeyboardNavigation.Current.Focused?.Name;
        void TabTo(string name)
        {
            // Stops at once if the name already has the focus; the limit of 20 turns an
            // unreachable control into a failed assertion instead of an endless loop.
            for (int i = 0; i < 20 && Focused() != name; i++)
            {
                keys.Tap(Key.Tab);
            }

            Assert.Equal(name, Focused());
        }

        keys.Tap(Key.Escape);
        host.Step();
        TabTo("Privacy options Button");
        keys.Tap(Key.Enter);
        Assert.True(host.RunUntil(() => PrivacyOptionsPanel.IsShowing, 10));
        host.Step();
        Assert.NotNull(Focused());
        TabTo("Analytics");
        keys.Tap(Key.Space);
        // Index 1 is Analytics, second after the privacy policy entry.
        Assert.False(PrivacyOptionsPanel.Current!.Options[1].IsOn);

        keys.Tap(Key.Escape);
        host.RunFrames(3);
        Assert.False(PrivacyOptionsPanel.IsShowing);
        Assert.Empty(changes);
        // Still the accepted value: the flip lived only in the panel, and Esc dropped it.
        Assert.Equal(1, StoredSettings.GetInt("consent_status_Analytics"));
        Assert.True(SettingsCardControl.Instance!.IsOpen);
        Assert.Equal("Privacy options Button", Focused());

        // Needs no Tab, because the focus has just returned to the button that opened the panel.
        keys.Tap(Key.Enter);
        Assert.True(host.RunUntil(() => PrivacyOptionsPanel.IsShowing, 10));
        host.Step();
        TabTo("Analytics");
        // The switch starts on again, so one Space denies it. Had the cancelled flip survived,
        // this press would restore consent and the list below would stay empty.
        keys.Tap(Key.Space);
        TabTo(PrivacyOptionsPanel.SaveButtonName);
        keys.Tap(Key.Enter);
        host.RunFrames(3);
        Assert.Equal([(ConsentType.Analytics, ConsentStatus.Denied)], changes);
        Assert.False(PrivacyOptionsPanel.IsShowing);
        Assert.True(SettingsCardControl.Instance!.IsOpen);
    }

    [Fact]
    public void AMalformedConsentNodeInThePlayersConfigurationIsReportedAndTheGameStillStarts()
    {
        // Written before Start, so the boot meets it. The text is valid JSON, and only the number
        // inside the consent node makes that node unreadable.
        File.WriteAllText(Path.Combine(dataFolder, CoreConfig.FileName), """{ "consent": { "consentTypeViewConfigurations": 42 } }""");

        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen, 300));

        // With no notice shown, nothing holds the loading bar, so the wait above ends without any
        // input.
        Assert.Equal(0, PrivacyPopup.TimesShown);
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "Configuration node 'consent' could not be read"));
        // The second error follows from the first: the node that failed to read counts as not
        // configured for the consent service.
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "ConsentService AskForConsentAutomatically 'ConsentConfigNode' is not configured."));
        Assert.Equal(GameManager.GameState.PreGame, GameManager.Instance!.CurrentGameState);
    }
}
