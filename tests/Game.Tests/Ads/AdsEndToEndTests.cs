/*
 * Runs the whole game for three levels with a bot at the pointer, and checks what the ads did to
 * play, sound and stored progress. Stored settings and platform timings are prepared first, then
 * the game is started and stepped frame by frame. The loop samples things visible only for a
 * while, such as the banner, the mute and the accessory offered for a video. The assertions after
 * it compare those samples with the bot's own results and the final state.
 */
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Qa;
using BeadBench.Game.Scenes;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Game.Trays;
using BeadBench.Platform.Ads;
using BeadBench.Platform.Native;
using BeadBench.Sdk;

namespace BeadBench.Game.Tests.Ads;

/// <summary>
/// The real game on its real SDK, provider and desktop test-ad network with every format filling,
/// played through the pointer by the autoplay bot: the banner shows during play, an interstitial
/// follows the second level and a watched video unlocks the third level's middle accessory.
/// </summary>
public sealed class AdsEndToEndTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), $"beadbench-ads-e2e-{Guid.NewGuid():N}");
    private readonly EngineHost host;

    public AdsEndToEndTests() => host = new EngineHost(new EngineHostOptions { DataFolder = dataFolder });

    public void Dispose()
    {
        host.Dispose();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ThreeLevelsShowTheBannerDuringPlayAnInterstitialAfterTheSecondAndAVideoUnlocksTheMiddleAccessory()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        StoredSettings.SetInt(ZTSDK.FirstSessionKey, 0);
        var platform = NativePlatform.Current;
        platform.Timings = new DesktopPluginTimings { ConversionAnswerDelay = 0.1f, SocialInitDelay = 0.1f };
        // A fill of 1 answers each request with an ad, and short latencies and a 1.5 s length keep
        // the run brief. The banner copies these values but has a length of 30 s.
        var quick = new TestAdFormatSettings { Fill = 1, LatencyMin = 0.1, LatencyMax = 0.3, Seconds = 1.5 };
        platform.TestAds.Settings = new TestAdSettings { Rewarded = quick, Interstitial = quick, Banner = quick with { Seconds = 30 } };
        GameBootstrap.Start(host);
        var output = new StringWriter();
        var bot = new AutoplayBot(host, 3, output);
        var bannerDuringPlay = new List<bool>();
        string? middle = null;
        bool muted = false;
        int stringingFrames = 0;
        // The cap turns a stuck bot into a failed IsFinished assertion instead of an endless loop;
        // 40,000 frames are about 11 minutes of game time at 60 frames per second.
        for (int i = 0; i < 40_000 && !bot.IsFinished; i++)
        {
            bot.BeforeFrame();
            host.Step();
            // Takes one sample per level: at level 0 the empty list passes (0 <= 0), and after one
            // sample the test fails (1 <= 0) until level 1 begins.
            if (GameManager.Instance is { CurrentGameState: GameManager.GameState.InGame } manager && bannerDuringPlay.Count <= manager.Level)
            {
                // Two seconds into stringing, once the banner has had time to arrive.
                if (++stringingFrames == 120)
                {
                    bannerDuringPlay.Add(platform.TestAds.IsBannerVisible && Screen.CoveredBottom > 0);
                    stringingFrames = 0;
                }
            }
            else
            {
                // Leaving play restarts the count, so a sample needs 120 frames in a row.
                stringingFrames = 0;
            }

            if (TrayCameraControl.Instance?.accessorySelectionTray is { Active: true, middleAD: not null } tray)
            {
                // Keeps the first location seen, since the tray may change or close before the
                // loop ends.
                middle ??= tray.middleAD.ADLocation;
            }

            // Latches, because the sound is back on by the time the assertions run.
            muted |= Audio.Muted;
        }

        Assert.True(bot.IsFinished);
        Assert.False(bot.HasFailed, output.ToString());
        Assert.Equal([true, true, true], bannerDuringPlay);
        Assert.Equal([false, true, false], bot.Results.Select(r => r.Interstitial));
        Assert.NotNull(middle);
        Assert.Equal(["", "", middle], bot.Results.Select(r => string.Join(",", r.Unlocked ?? [])));
        var accessory = TrayCameraControl.Instance!.accessorySelectionTray!.ReturnDetails(true).Single(a => a.accessoryTag == middle);
        // The unlock must also have reached the stored settings, not just the bot's report.
        Assert.Equal(1, StoredSettings.GetInt(accessory.StoredKey, 0));
        Assert.True(muted);
        Assert.False(Audio.Muted);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, host.Console.Count(ConsoleSeverity.Error));
        Assert.True(platform.TestAds.Stats(TestAdFormat.Banner).Impressions >= 1);
    }
}
