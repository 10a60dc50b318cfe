/*
 * Runs the real game with its asset and cross-promotion services and watches the "More games" tile
 * from outside. StartGame builds everything in a fixed order and returns the tile; RunUntil then
 * steps frames until the tile reaches the awaited state. Offline tests use the shipped feed, while
 * the press test goes through a development server started for each test and reads its counters
 * back. Opened store addresses are caught in a list instead of reaching a browser.
 */
using System.Text.Json;
using BeadBench.DevServer;
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Platform.Native;
using Orvella;
using Orvella.Assets;
using Orvella.CrossPromo;

namespace BeadBench.Game.Tests.Ads;

/// <summary>
/// The title screen's "More games" tile in the real game, with the real assets and cross-promotion
/// services, from the feed shipped with the game or the real development server's on 127.0.0.1.
/// </summary>
public sealed class MoreGamesTileTests : IAsyncLifetime
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), $"beadbench-moregames-{Guid.NewGuid():N}");
    private readonly string serverFolder = Path.Combine(Path.GetTempPath(), $"beadbench-moregames-server-{Guid.NewGuid():N}");
    /// <summary>
    /// Filled by the OpenUrl callback under a lock, so that an address may be added from a thread
    /// other than the test's.
    /// </summary>
    private readonly List<string> opened = [];
    private EngineHost? host;
    private RunningDevServer? server;

    /// <summary>
    /// Port 0 lets the system choose a free port, so runs side by side do not collide; the real one
    /// is read from BaseAddress.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await DevServerApp.StartAsync(new DevServerOptions { Port = 0, DataFolder = serverFolder }, TextWriter.Null);

    public async Task DisposeAsync()
    {
        // Core is static and would outlive the test, so its services are stopped before the host
        // under them goes. The host is still null if a test failed before StartGame created it.
        Core.Deinitialize();
        host?.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        foreach (var folder in new[] { dataFolder, serverFolder })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void OfflineTheTilePlaysTheShippedVideoAndPictures()
    {
        var tile = StartGame(online: false);

        // The video at the head of the rotation plays into the tile's picture (first, or as soon as
        // its files are in when another game was ready sooner)...
        Assert.True(RunUntil(() => tile.IsShowing && tile.appName!.Value == "Loom Lagoon"));
        var player = tile.Square!.Player!;
        Assert.Same(tile.picture, player.TargetTexture);
        // A position beyond half a second proves that playback advances, which IsPlaying alone
        // would not.
        Assert.True(RunUntil(() => player.IsPlaying && player.Time > 0.5));

        // ...and at its end a picture of another game follows.
        Assert.True(RunUntil(() => tile.appName!.Value != "Loom Lagoon"));
        // With four values per pixel, Width * Height * 2 is the start of the middle row, and the +
        // 1 picks that pixel's second component. A value other than zero shows that something was
        // drawn there.
        Assert.NotEqual(0, tile.picture!.Pixels[(tile.picture.Width * tile.picture.Height * 2) + 1]);
        Assert.Equal(0, host!.Console.Count(ConsoleSeverity.Error));
    }

    [Fact]
    public async Task APressOnTheTileOpensTheStoreThroughTheServersRedirectAndShowsTheNextGame()
    {
        var tile = StartGame(online: true);
        Assert.True(RunUntil(() => tile.IsShowing));
        // Taken before the tap, since the press moves the tile on to another game.
        var pressed = tile.Square!.Info;

        // The tap goes to the centre of the button's rectangle on screen, so the press takes the
        // same pointer route as a player's.
        var face = GameObject.Find("Pre Game Canvas")!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == MoreGamesTileBuilder.TileName);
        host!.Pointer.Tap(face.GetComponent<RectTransform>()!.ScreenRect.Center);

        Assert.True(RunUntil(() => opened.Count == 1));
        Assert.Equal([$"market://details?id={pressed.promotedAppId}"], opened);
        Assert.True(RunUntil(() => tile.IsShowing && tile.Square!.Info.promotedAppId != pressed.promotedAppId));
        var next = tile.Square!.Info;

        using var client = new HttpClient { BaseAddress = server!.BaseAddress };
        using var stats = JsonDocument.Parse(await client.GetStringAsync("crosspromo/stats"));
        // Clicks must be exactly one, but impressions need only exist for both games, as their
        // number depends on how long each was shown.
        Assert.Equal(1, stats.RootElement.GetProperty("clicks").GetProperty(pressed.promotedAppId).GetInt32());
        var impressions = stats.RootElement.GetProperty("impressions");
        Assert.True(impressions.TryGetProperty(pressed.promotedAppId, out _) && impressions.TryGetProperty(next.promotedAppId, out _), impressions.ToString());
    }

    [Fact]
    public void LeavingTheTitleScreenPutsTheSquareDown()
    {
        var tile = StartGame(online: false);
        Assert.True(RunUntil(() => tile.IsShowing));
        // Held in a local so that its destruction can still be checked after the tile has left the
        // title screen.
        var square = tile.Square!;

        GameManager.Instance!.SetGameState(GameManager.GameState.SelectBeadColor);
        host!.Step(3);

        Assert.True(square.IsDestroyed);
        Assert.False(tile.IsShowing);
    }

    [Fact]
    public void AnInstalledGameIsLeftOutOfTheTile()
    {
        // The list of installed games has to be in place before StartGame, and no host has created
        // the folder yet.
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "installed-apps.json"), """["com.tallbrook.loomlagoon", "com.tallbrook.yarnyeti"]""");

        var tile = StartGame(online: false);

        // Two games in turn, neither of them an installed one.
        string[] installed = ["com.tallbrook.loomlagoon", "com.tallbrook.yarnyeti"];
        Assert.True(RunUntil(() => tile.IsShowing));
        var first = tile.Square!.Info.promotedAppId;
        Assert.True(RunUntil(() => tile.IsShowing && tile.Square!.Info.promotedAppId != first));
        Assert.DoesNotContain(first, installed);
        Assert.DoesNotContain(tile.Square!.Info.promotedAppId, installed);
    }

    /// <summary>Steps frames while real time passes (downloads run on worker threads); false after 20 s.</summary>
    private bool RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns true without
        // stepping a frame.
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                return false;
            }

            host!.Step();
            // Gives worker threads time to finish downloads between frames.
            Thread.Sleep(1);
        }

        return true;
    }

    private MoreGamesTileControl StartGame(bool online)
    {
        // The host comes first because the platform settings below belong to its run; services are
        // registered before Core.Initialize, and the game starts last so that it finds them
        // running.
        host = new EngineHost(new EngineHostOptions
        {
            DataFolder = dataFolder,
            StreamingAssetsFolder = Path.Combine(AppContext.BaseDirectory, BeadBench.Engine.Application.StreamingAssetsFolderName),
        });
        // Null means no server: it is chosen for offline tests and also if the address does not
        // parse.
        NativePlatform.Current.Services = online && ServicesAddress.TryParse(server!.BaseAddress.ToString(), out var address, out _) ? address : null;
        NativePlatform.Current.OpenUrl = url =>
        {
            lock (opened)
            {
                opened.Add(url);
            }

            return true;
        };
        // Clears whatever an earlier test may have left in the static Core.
        Core.Deinitialize();
        Orvella.Application.CacheRuntimeValues();
        // ShowNextVideo is what makes the tile advance after a click, which the press test waits
        // for.
        Core.Config = CoreConfig.FromJson("""
            {
              "CrossPromo": {
                "waterfallsSource": "Orvella.CrossPromo.FeedWaterfallsSource",
                "embeddedSquareConfiguration": { "defaultPlacementIdentifier": "more_games", "behaviourOnClick": "ShowNextVideo" }
              }
            }
            """);
        Core.AddService(new AssetsService());
        Core.AddService(new CrossPromoService());
        Core.Initialize();
        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && GameManager.Instance is not null, 600));
        return GameObject.Find("More Games")!.GetComponent<MoreGamesTileControl>()!;
    }
}
