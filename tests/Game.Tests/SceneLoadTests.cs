/*
 * Runs the start-up scene flow inside an engine host and checks what the player and the services
 * see of it. The constructor registers three small scenes in place of full ones, with the loader
 * at build index 0, so a test starts by loading scene 0 and then steps the host. Progress is read
 * from static state such as LoadScreenControl.GameLoaded and from whether the loader scene is
 * still open. Fields and stored settings that steer a run must be set before that load.
 */
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests;

public sealed class SceneLoadTests : IDisposable
{
    private readonly EngineHost host = new();
    private bool withConsentPopup;
    private GameObject? consentPopup;

    public SceneLoadTests()
    {
        // The counter is static and outlives a test instance, so it starts from zero here to keep
        // counts from adding up across tests.
        ServiceProbe.Created = 0;
        var serviceTemplate = GameObject.CreateTemplate("Service");
        serviceTemplate.AddComponent<ServiceProbe>();
        // The callback runs when the scene loads, not here, so it sees a withConsentPopup value
        // set later in the test body.
        SceneManager.Register("Loader", _ =>
        {
            new GameObject("Scene Load Manager").AddComponent<SceneLoadManager>().singleLoadSceneObjects = [serviceTemplate];
            var screen = new GameObject("Loading Screen").AddComponent<LoadScreenControl>();
            if (withConsentPopup)
            {
                consentPopup = new GameObject("Consent Popup");
                screen.GDPR = consentPopup;
            }
        }, 0);
        SceneManager.Register("UI", _ => new GameObject("ui-root"));
        SceneManager.Register("With Desk", _ => new GameObject("Game Manager").AddComponent<GameManager>());
    }

    public void Dispose() => host.Dispose();

    private static bool LoaderOpen => SceneManager.GetSceneByBuildIndex(0) is not null;

    [Fact]
    public void StartUpLoadsBothScenesAndServiceObjectsAreCreatedOncePerRunAcrossRestarts()
    {
        SceneManager.LoadScene(0);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen, 300));

        Assert.Equal(1, ServiceProbe.Created);
        Assert.Equal("With Desk", SceneManager.GetActiveScene()!.Name);
        Assert.True(SceneLoadManager.environmentLoaded);
        Assert.False(LoadScreenControl.FistLoad);
        Assert.NotNull(GameObject.Find("ui-root"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, "Load UI Scene"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, "Environment Loaded!"));

        GameManager.Instance!.RestartGame();
        Assert.Equal(HapticType.Selection, Assert.Single(Haptics.Recorder!.Events).Type);
        // Waiting for the loader to reopen first matters: GameLoaded and a closed loader are left
        // over from the first start, and the final wait could pass on them at once.
        Assert.True(host.RunUntil(() => LoaderOpen, 10));
        Assert.False(LoadScreenControl.GameLoaded);
        Assert.Null(GameObject.Find("ui-root"));
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen, 300));

        Assert.Equal(1, ServiceProbe.Created);
        Assert.NotNull(GameObject.Find("Service"));
        Assert.NotNull(GameObject.Find("ui-root"));
        Assert.NotNull(GameManager.Instance);
    }

    [Fact]
    public void TheBarWaitsForTheConsentPopupRisesAtMostTwoPerSecondAndClosesOnlyWhenFull()
    {
        withConsentPopup = true;
        SceneManager.LoadScene(0);
        // After these frames loading stands at 1 while the bar is still 0, which shows that the
        // open popup holds the bar, not unfinished loading.
        host.RunFrames(60);

        var screen = GameObject.Find("Loading Screen")!.GetComponent<LoadScreenControl>()!;
        Assert.Equal(1f, SceneLoadManager.Instance!.currentTotalLoadProgress);
        Assert.Equal(0f, screen.BarValue);
        Assert.Equal("Loading...0%", screen.LoadingText);

        consentPopup!.SetActive(false);
        double start = Time.TimeSinceStart;
        float last = 0f;
        while (LoaderOpen)
        {
            Assert.False(screen.IsDestroyed && last < 1f, "the loading screen closed before the bar was full");
            host.Step();
            // The limit follows the frame time: a frame of 0.02 s allows a rise of 0.04, plus a
            // little for float rounding.
            Assert.InRange(screen.BarValue - last, 0f, (2f * Time.DeltaTime) + 1e-5f);
            last = screen.BarValue;
            // The screen can be gone while the loader scene is still listed, so the loop ends here
            // and one more step follows before the scene is checked.
            if (screen.IsDestroyed)
            {
                break;
            }
        }

        Assert.Equal(1f, last);
        // From 0 to 1 at two per second takes at least 0.5 s, less a small rounding tolerance.
        Assert.True(Time.TimeSinceStart - start >= 0.5 - 1e-4);
        host.Step();
        Assert.False(LoaderOpen);
        Assert.True(LoadScreenControl.GameLoaded);
    }

    /// <summary>
    /// 0.999 is the telling case: 99.9 percent must read 99, so 100 is not shown early.
    /// </summary>
    [Theory]
    [InlineData(0f, "Loading...0%")]
    [InlineData(0.45f, "Loading...45%")]
    [InlineData(0.999f, "Loading...99%")]
    [InlineData(1f, "Loading...100%")]
    public void ThePercentageIsRoundedDown(float progress, string text)
    {
        SceneFixture.OpenEmptyScene(host);
        var screen = new GameObject("Loading Screen").AddComponent<LoadScreenControl>();
        host.Step();

        screen.SetBarPosition(progress);

        Assert.Equal(text, screen.LoadingText);
        Assert.Equal(progress, screen.BarValue);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 500)]
    public void AResetCashFlagClearsCashOnceAndLeavesCoinsAlone(int resetCash, int cashAfter)
    {
        StoredSettings.SetInt(StoredKeys.ResetCash, resetCash);
        StoredSettings.SetInt(StoredKeys.Cash, 500);
        StoredSettings.SetInt(StoredKeys.Coins, 7);

        SceneManager.LoadScene(0);
        host.Step();

        Assert.Equal(cashAfter, StoredSettings.GetInt(StoredKeys.Cash));
        // With the flag at 1, cash goes from 500 to 0 and the flag is stored back as 0, so a later
        // start finds no reset to do.
        Assert.Equal(0, StoredSettings.GetInt(StoredKeys.ResetCash));
        Assert.Equal(7, StoredSettings.GetInt(StoredKeys.Coins));
    }
}
