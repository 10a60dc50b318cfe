using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Ads;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Game.Trays;
using static BeadBench.Game.Flow.GameManager;

namespace BeadBench.Game.Tests;

/// <summary>
/// The whole game from its loader scene, played only through the pointer, on a data folder that
/// outlives the run so that a second run finds the first one's progress. The ad SDK is scripted
/// as a device with a rewarded video loaded, so the player can watch one to unlock an accessory.
/// </summary>
public sealed class FullGameTests : IDisposable
{
    private static readonly GameState[] oneLevel =
        [GameState.SelectBeadColor, GameState.InGame, GameState.EndGame, GameState.FinalView, GameState.PreGame];

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), $"beadbench-full-game-{Guid.NewGuid():N}");
    private EngineHost host;
    private PlayerPointer player;
    private ScriptedAdSdk ads = new();

    public FullGameTests()
    {
        host = new EngineHost(new EngineHostOptions { DataFolder = dataFolder });
        player = new PlayerPointer(host);
    }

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
    public void ThreeLevelsArePlayedThroughThePointerAndAFreshRunCarriesOnWithTheLevelTheCoinsAndTheUnlockedAccessory()
    {
        var manager = StartGame();
        var states = new List<GameState>();
        manager.OnGameStateChanged += states.Add;

        int paid = 0;
        for (int level = 0; level < 3; level++)
        {
            paid += PlayLevel(manager, level);
        }

        // On the third level the player watched a video for the locked accessory in the middle slot.
        var unlocked = BeadPet.Instance!.AccessoryDetails as AccessoryDetails;
        Assert.NotNull(unlocked);
        Assert.False(unlocked.unlockedByDefault);
        Assert.Equal(1, StoredSettings.GetInt(unlocked.StoredKey, 0));

        Assert.Equal(Enumerable.Repeat(oneLevel, 3).SelectMany(s => s), states);
        Assert.Equal(3, StoredSettings.GetInt(StoredKeys.Level, 0));
        // The coins of the last payout are added as they reach the counter.
        Assert.True(host.RunUntil(() => StoredSettings.GetInt(StoredKeys.Coins, 0) == paid, 600), $"stored coins {StoredSettings.GetInt(StoredKeys.Coins, 0)}, paid {paid}");
        Assert.Equal(paid, CurrencyManager.Instance!.Coins);
        host.Console.AssertNoErrors();

        // The player quits and starts the game again on the same device.
        Restart();
        manager = StartGame();
        Assert.Equal(3, manager.Level);
        Assert.Equal(paid, CurrencyManager.Instance!.Coins);
        var catalogue = TrayCameraControl.Instance!.accessorySelectionTray!;
        Assert.Contains(unlocked.accessoryTag, catalogue.ReturnDetails(true).Select(a => a.accessoryTag));
        states.Clear();
        manager.OnGameStateChanged += states.Add;

        // The fourth level offers the material tray after the accessory tray.
        paid += PlayLevel(manager, 3);
        Assert.Equal(oneLevel, states);
        Assert.Equal(4, StoredSettings.GetInt(StoredKeys.Level, 0));
        Assert.True(host.RunUntil(() => StoredSettings.GetInt(StoredKeys.Coins, 0) == paid, 600));
        host.Console.AssertNoErrors();
    }

    /// <summary>
    /// Going from a portrait window to a landscape one mid-level (full screen, say) moves the
    /// workbench view to its wide framing, and the strip of next beads follows it to stay just in
    /// front of the bins, centred across the new width.
    /// </summary>
    [Fact]
    public void TheStripFollowsTheBinsWhenTheWindowChangesShapeMidLevel()
    {
        host.Resize(540, 960);
        var manager = StartGame();
        player.TapButton("Play Button");
        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameState.InGame, 600));
        host.RunSeconds(1.5f);
        var spawn = GameObject.Find(BeadTargetUIControl.ObjectName)!.GetComponent<BeadTargetUIControl>()!.beadSpawnTransform!;

        void AssertInFrontOfTheBins()
        {
            var bins = BinLayoutControl.Instance!.Transform;
            var expected = Camera.Main!.WorldToScreenPoint(bins.Position + (0.5f * bins.Forward));
            Assert.Equal(Screen.Width / 2, spawn.Position.X, 1);
            // Within a couple of pixels: the bin row settles a hair after the strip is placed.
            Assert.InRange(spawn.Position.Y, expected.Y - 2f, expected.Y + 2f);
        }

        AssertInFrontOfTheBins();
        float portraitShare = spawn.Position.Y / Screen.Height;

        host.Resize(1920, 1080);
        host.RunFrames(3);
        AssertInFrontOfTheBins();
        Assert.True(MathF.Abs((spawn.Position.Y / Screen.Height) - portraitShare) > 0.05f, "the wide framing puts the bins elsewhere on screen");
    }

    /// <summary>Taps the locked middle accessory: its badge asks for the video, which the device plays to the end.</summary>
    private void WatchVideoForTheMiddleAccessory(AccessoryTray tray)
    {
        Assert.True(host.RunUntil(() => tray.middleAD is RewardedADButton { buttonStatus: RewardedADButtonStatus.Rewarded }, 600), "the badge never offered a video");
        var locked = tray.middleDetail!;
        Assert.False(locked.IsItemUnlocked());
        player.TapTraySlot(tray, 1);
        Assert.True(host.RunUntil(() => ads.Calls.Contains("ShowRewarded:" + locked.accessoryTag), 60), "no video was asked for");
        Assert.Equal(0f, Time.TimeScale);
        ads.RaiseVideoSuccess();
        Assert.True(host.RunUntil(() => BeadPet.Instance!.AccessoryDetails == locked, 60));
        Assert.True(locked.IsItemUnlocked());
    }

    /// <summary>Boots from the loader scene and waits for the title screen over the desk.</summary>
    private GameManager StartGame()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        GameBootstrap.Start(host);
        host.Step();
        // The ad manager is created with the loader scene; from now on it talks to the scripted device.
        ads = new ScriptedAdSdk { RewardedReady = true };
        ADManager.Instance!.Sdk = ads;
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && SceneManager.GetSceneByBuildIndex(GameBootstrap.LoaderBuildIndex) is null && GameManager.Instance is not null, 600));
        var manager = GameManager.Instance!;
        Assert.Equal(GameState.PreGame, manager.CurrentGameState);
        return manager;
    }

    private void Restart()
    {
        host.Dispose();
        host = new EngineHost(new EngineHostOptions { DataFolder = dataFolder });
        player = new PlayerPointer(host);
    }

    /// <summary>Plays one level from the title screen back to the next title screen; returns the payout collected.</summary>
    private int PlayLevel(GameManager manager, int level)
    {
        Assert.Equal(level, StoredSettings.GetInt(StoredKeys.Level, 0));
        player.TapButton("Play Button");
        Assert.Equal(GameState.SelectBeadColor, manager.CurrentGameState);
        var pet = BeadPet.Instance!;
        Assert.Equal(manager.allBeadPets[level % manager.allBeadPets.Count].GetComponent<BeadPet>()!.petName, pet.petName);

        var trays = TrayCameraControl.Instance!;
        if (level >= 1)
        {
            // The standard colours sit in the left slot of the colour tray.
            player.TapTraySlot(trays.beadSelectionTray!, 0);
        }

        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameState.InGame, 600));
        Assert.Equal(0, pet.ColorSet);

        int slots = pet.beadRows.Sum(r => r.beadSlots.Count);
        // The first level is strung by following the tutorial hand; it must come out perfect.
        int right = level == 0 ? player.StringPetFollowingTheHand(pet) : player.StringPet(pet);
        Assert.Equal(slots, right);

        // Finishing the pattern names the next level at once; the flow still plays this one.
        Assert.Equal(level + 1, StoredSettings.GetInt(StoredKeys.Level, 0));
        Assert.Equal(level, manager.Level);

        player.ExpandAndTighten(pet);
        // Confetti, the spin round the piece and the pull-off lead to the hook's leaving moment.
        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameState.EndGame, 1800), $"the piece never left the hook (state {manager.CurrentGameState})");

        if (level == 2)
        {
            WatchVideoForTheMiddleAccessory(trays.accessorySelectionTray!);
        }
        else if (level > 2)
        {
            player.TapTraySlot(trays.accessorySelectionTray!, 0);
        }

        if (level >= 3)
        {
            player.TapTraySlot(trays.materialSelectionTray!, 0);
        }

        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameState.FinalView, 600));
        Assert.NotNull(pet.AccessoryDetails);

        // The panel pops up and rates the piece; only then does collect pay this piece's coins.
        var rating = GameObject.Find("Accuracy Card")!.GetComponent<AccuracyControl>()!;
        Assert.True(host.RunUntil(() => rating.HasAppeared, 600));
        player.TapButton("Collect Button");
        int payout = AccuracyControl.targetPayout;
        Assert.Equal(GameState.PreGame, manager.CurrentGameState);
        Assert.InRange(payout, 1, 1000);
        return payout;
    }
}
