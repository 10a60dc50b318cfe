/*
 * Boots the game through GameBootstrap on an engine host and checks how the ad manager and the SDK
 * object come up and outlast a restart. Both tests store an accepted privacy notice first, then
 * step frames until a condition holds, and assert on the singletons that have appeared by then.
 */
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Sdk;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Ads;

public sealed class ADManagerStartUpTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    private static bool LoaderOpen => SceneManager.GetSceneByBuildIndex(GameBootstrap.LoaderBuildIndex) is not null;

    [Fact]
    public void TheLoaderCreatesTheAdManagerOncePerRunAndItStartsTheSdk()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen, 300));

        var manager = ADManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(SceneManager.PersistentScene, manager.GameObject.Scene);
        var sdk = ZTSDK.Instance;
        Assert.NotNull(sdk);
        Assert.Same(sdk, GameObject.Find(ZTSDK.ObjectName)!.GetComponent<ZTSDK>());

        GameManager.Instance!.RestartGame();
        // Waiting for the loader to reopen has to come first: the next wait's condition may still
        // hold from the first load and would then pass before the restart had begun.
        Assert.True(host.RunUntil(() => LoaderOpen, 10));
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen, 300));

        Assert.Same(manager, ADManager.Instance);
        Assert.True(manager.IsAlive);
        Assert.Same(sdk, ZTSDK.Instance);
        host.Console.AssertNoErrors();
    }

    [Fact]
    public void WithoutAnAdsProviderNoVideoIsEverOfferedAndNothingFreezes()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => ADManager.Instance is not null, 10));
        var manager = ADManager.Instance!;
        var reports = new List<bool>();
        manager.RewardedVideoStatusChanged += reports.Add;

        host.RunFrames(240);
        manager.TryPlayRewardedVideo("BeadColor_Frog");
        host.Step();

        // Availability is polled on frames 60, 120, 180 and 240 and reported one frame later;
        // subscribing within the first frames and running 241 more takes in all four reports.
        Assert.Equal([false, false, false, false], reports);
        Assert.False(manager.IsRewardedVideoAvailable());
        Assert.Equal(1f, Time.TimeScale);
    }
}
