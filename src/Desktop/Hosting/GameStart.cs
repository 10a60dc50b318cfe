using BeadBench.Desktop.Demo;
using BeadBench.Engine;
using BeadBench.Game.Scenes;
using BeadBench.Platform.Native;

namespace BeadBench.Desktop.Hosting;

/// <summary>What a run opens, windowed or headless: the game's loader scene, or the renderer demo with --demo.</summary>
internal static class GameStart
{
    /// <param name="videos">The decoder of real video files (the window's); null leaves videos unplayable, as in headless runs.</param>
    public static void Start(LaunchOptions options, EngineHost host, IVideoDecoder? videos = null)
    {
        if (options.Demo)
        {
            // The renderer benchmark has no music.
            Engine.Audio.MusicVolume = 0f;
            DemoScene.Load(options.Seed ?? Environment.TickCount);
        }
        else
        {
            NativePlatform.Current.Services = ServicesSetting.Resolve(options);
            NativePlatform.Current.ImpressionServer = ServicesSetting.ResolveImpressionServer();
            // Pictures play as stills, video files through the given decoder; without one a video creative reports that it cannot play.
            World.Current.GetSystem<VideoSystem>().Decoder = new StillImageVideoDecoder(videos ?? new NoVideoDecoder());
            // Test ads play their video creatives where the decoder is, and show their pictures elsewhere.
            NativePlatform.Current.TestAds.PlaysVideoFiles = videos is not null;
            GameBootstrap.Start(host);
            if (options.ShowTray is { } tray)
            {
                TrayPreview.Create(tray);
            }

            if (options.ShowPromo is { } unit)
            {
                PromoPreview.Create(unit);
            }

            if (options.ShowRewardedAd is { } rewarded)
            {
                AdPreview.Create(rewarded, options.ShowTray is Game.Trays.TrayCameraControl.TrayStates.Accessory or Game.Trays.TrayCameraControl.TrayStates.Material);
            }

            if (options.ShowSettings)
            {
                SettingsPreview.Create();
            }

            if (options.PlayVideo is { } video)
            {
                VideoPreview.Create(video);
            }

            if (options.ShowPrivacyOptions)
            {
                PrivacyOptionsPreview.Create();
            }
        }
    }
}
