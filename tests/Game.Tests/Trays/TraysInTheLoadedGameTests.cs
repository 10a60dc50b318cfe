/*
 * Starts the whole game through its bootstrap instead of a test rig, moves it to bead colour
 * selection on a later level, and checks the colour tray with its overlay. The control singletons
 * come from the loaded scenes, so the test must wait for loading to finish before it reads them.
 * It runs once online and once offline, since the badge's first look depends on reachability.
 */
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Trays;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Trays;

public sealed class TraysInTheLoadedGameTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, "Loading/Spinner")]
    [InlineData(false, "Loading/Offline")]
    public void OnALaterLevelTheColourTrayOpensInTheLoadedGameWithItsTitleAndAWaitingBadgeOverTheSpecialPalette(bool online, string shownLook)
    {
        // Set before the game starts, so that the badge's first status is already decided by it.
        Application.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        ReturningPlayer.AcceptedPrivacyNotice();
        GameBootstrap.Start(host);
        // GameLoaded alone is not enough: the scene with build index 0 must be gone as well.
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && SceneManager.GetSceneByBuildIndex(0) is null, 300));
        // The level has to be stored before the state change below, which opens the tray for it.
        StoredSettings.SetInt(StoredKeys.Level, 4);

        GameManager.Instance!.SetGameState(GameManager.GameState.SelectBeadColor);
        var trays = TrayCameraControl.Instance!;
        var overlay = TrayCanvasControl.Current;
        Assert.NotNull(overlay);
        Assert.True(host.RunUntil(() => trays.BeadSelectionTray!.Active && overlay.GameObject.ActiveSelf, 300));
        host.Step();

        Assert.True(overlay.beadTitle!.ActiveInHierarchy);
        Assert.False(overlay.accessoryTitle!.ActiveSelf);
        // The middle slot's anchor is the one tracked, so the other two slots carry no badge.
        Assert.Equal([trays.BeadSelectionTray!.ADPosition2!], overlay.watchADTracking);
        var badge = overlay.watchADTrackingInfo[0].attachedADButton!;
        Assert.True(badge.GameObject.ActiveInHierarchy);
        Assert.True(badge.Transform.Find(shownLook)!.GameObject.ActiveInHierarchy);
        Assert.Equal(online ? RewardedADButtonStatus.WaitingRewarded : RewardedADButtonStatus.NoConnection, badge.buttonStatus);

        // No ads provider is running, so no video ever becomes ready: the availability reports
        // keep the badge waiting (they never say offline).
        host.RunSeconds(1.5f);
        Assert.Equal(RewardedADButtonStatus.WaitingRewarded, badge.buttonStatus);
        Assert.True(badge.Transform.Find("Loading/Spinner")!.GameObject.ActiveInHierarchy);

        // The badge sits over the middle slot's anchor, on screen.
        var anchor = trays.Cam!.WorldToScreenPoint(trays.BeadSelectionTray.ADPosition2!.Position);
        // Compared to two decimals, as both positions are computed in floating point.
        Assert.Equal(anchor.X, badge.Transform.Position.X, 2);
        Assert.Equal(anchor.Y, badge.Transform.Position.Y, 2);
        Assert.InRange(anchor.X, 0f, Screen.Width);
        Assert.InRange(anchor.Y, 0f, Screen.Height);
        host.Console.AssertNoErrors();
    }
}
