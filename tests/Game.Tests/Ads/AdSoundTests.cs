/*
 * Checks that the game's sound is muted from the request for a full-screen ad until that ad ends,
 * and that a restart during an ad leaves the stored volumes alone. CreateManager wires a scripted
 * SDK into the ad manager, so the test itself raises the display and ending callbacks. The theory
 * runs one ad per named ending and compares the mute state, the volumes and the audio recorder
 * before and after it. Host and temporary data folder belong to one test; the restart test
 * replaces the host but keeps the folder.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;
using BeadBench.Game.Settings;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Ads;

/// <summary>The game goes quiet while a full-screen ad is up and gets its sound back on every way the ad can end.</summary>
public sealed class AdSoundTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), $"beadbench-ad-sound-{Guid.NewGuid():N}");
    /// <summary>
    /// Not readonly, because the restart test disposes this host and puts a second one in its
    /// place; Dispose then closes whichever is current.
    /// </summary>
    private EngineHost host;
    private readonly ScriptedAdSdk sdk = new() { RewardedReady = true, InterstitialReady = true };

    public AdSoundTests() => host = new EngineHost(new EngineHostOptions { DataFolder = dataFolder });

    public void Dispose()
    {
        // The host goes before the folder it works in. A folder that cannot be deleted must not
        // fail a test that has passed, so the IOException is swallowed.
        host.Dispose();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static TheoryData<string> Endings => new()
    {
        "video watched", "video failed", "video closed early", "interstitial closed", "interstitial failed",
        "fail-safe presses", "ad manager destroyed", "no ad appeared",
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TheGameIsSilentWhileAFullScreenAdIsUpAndHearsAgainAfterEveryEnding(string ending)
    {
        var manager = CreateManager();
        var recorder = Audio.Recorder!;
        bool video = ending is not ("interstitial closed" or "interstitial failed");
        if (video)
        {
            Assert.True(manager.TryPlayRewardedVideo("Velvet"));
        }
        else
        {
            Assert.True(manager.ShowInterstitial("Collect"));
        }

        // Without the display callback, the mute asserted below can only come from the request
        // itself.
        if (ending != "no ad appeared")
        {
            if (video)
            {
                sdk.RaiseVideoDisplay();
            }
            else
            {
                sdk.RaiseInterstitialDisplay();
            }
        }

        // While the ad is up nothing of the game is heard: effects, haptic clicks (through the effects volume) and music.
        int played = recorder.Events.Count;
        // The count taken just before is the baseline: this muted play must leave it unchanged,
        // and the play after the ending must raise it by exactly one.
        Audio.Play(SoundEffect.Button);
        Assert.True(Audio.Muted);
        Assert.Equal(0f, Audio.EffectiveEffectsVolume);
        Assert.Equal(played, recorder.Events.Count);
        Assert.Equal(0f, recorder.MusicVolume);
        host.RunFrames(30);
        Assert.True(Audio.Muted);

        switch (ending)
        {
            case "video watched": sdk.RaiseVideoSuccess(); break;
            case "video failed": sdk.RaiseVideoFail(); break;
            case "video closed early": sdk.RaiseVideoCancel(); break;
            case "interstitial closed": sdk.RaiseInterstitialClose(); break;
            case "interstitial failed": sdk.RaiseInterstitialFail(); break;
            case "fail-safe presses":
                // No SDK callback is raised here; the presses alone must end the ad. A step after
                // each tap makes them two separate presses.
                host.Pointer.Tap(new Vector2(300f, 300f));
                host.Step();
                host.Pointer.Tap(new Vector2(300f, 300f));
                host.Step();
                break;
            case "ad manager destroyed":
                EngineObject.Destroy(manager.GameObject);
                break;
            case "no ad appeared":
                // Seconds become frames at 60 per second; the two frames run after the switch
                // carry the clock past the limit.
                host.RunFrames((int)(FullscreenAdSound.DisplayWaitSeconds * 60));
                break;
        }

        host.RunFrames(2);
        Assert.False(Audio.Muted);
        Assert.Equal(GameSettings.MusicVolume, recorder.MusicVolume);
        Audio.Play(SoundEffect.Button);
        Assert.Equal(played + 1, recorder.Events.Count);
        Assert.Equal(ending == "no ad appeared", host.Console.Contains(ConsoleSeverity.Warning, "did not appear"));
    }

    [Fact]
    public void AGameClosedWhileAnAdIsUpKeepsThePlayersVolumesAndStartsWithItsSoundNextTime()
    {
        var manager = CreateManager();
        GameSettings.EffectsVolume = 0.6f;
        GameSettings.MusicVolume = 0.4f;
        Assert.True(manager.TryPlayRewardedVideo("Velvet"));
        sdk.RaiseVideoDisplay();
        Assert.True(Audio.Muted);

        // Saving while muted is the point: had muting overwritten the settings, zeros would be
        // stored here and read by the next host.
        StoredSettings.Save();
        host.Dispose();
        host = new EngineHost(new EngineHostOptions { DataFolder = dataFolder });

        Assert.False(Audio.Muted);
        Assert.Equal(0.6f, GameSettings.EffectsVolume);
        Assert.Equal(0.4f, GameSettings.MusicVolume);
    }

    private ADManager CreateManager()
    {
        StoredSettings.SetInt(StoredKeys.Level, 2);
        _ = new FlowRig(host);
        // The SDK is assigned during creation, before the step gives the manager its first frame.
        var manager = SceneFixture.Create<ADManager>("AD Manager", m => m.Sdk = sdk);
        host.Step();
        GameSettings.Apply();
        return manager;
    }
}
