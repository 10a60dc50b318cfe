using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Settings;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;
using static BeadBench.Game.Flow.GameManager;

namespace BeadBench.Game.Tests.Settings;

/// <summary>The pause button, the settings card over the frozen game, and the options it stores and applies.</summary>
public sealed class SettingsCardTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), $"beadbench-settings-{Guid.NewGuid():N}");
    private EngineHost host;
    private PlayerPointer player;

    public SettingsCardTests()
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
    public void OptionsAreStoredAppliedAtOnceAndReadBackByTheNextRun()
    {
        var recorder = Audio.Recorder!;
        GameSettings.Apply();
        Audio.Play(SoundEffect.Star);
        Assert.Equal(GameSettings.DefaultEffectsVolume, Assert.Single(recorder.Events).Volume);
        Assert.Equal(GameSettings.DefaultMusicVolume, recorder.MusicVolume);

        int changes = 0;
        void Count() => changes++;
        GameSettings.Changed += Count;
        try
        {
            GameSettings.EffectsVolume = 0f;
            GameSettings.MusicVolume = 2f;
            GameSettings.HapticsOn = false;
            GameSettings.ColorBlindSymbols = true;
            // The same value again changes nothing.
            GameSettings.ColorBlindSymbols = true;
        }
        finally
        {
            GameSettings.Changed -= Count;
        }

        Assert.Equal(4, changes);
        // Volume 0 mutes the effects; the music volume is clamped into 0..1 and reaches the device.
        recorder.Clear();
        Audio.Play(SoundEffect.Coin);
        Assert.Empty(recorder.Events);
        Assert.Equal(1f, recorder.MusicVolume);
        // Haptics off: no tap reaches the device.
        Haptics.Recorder!.Clear();
        Haptics.Medium();
        Assert.Empty(Haptics.Recorder.Events);

        StoredSettings.Save();
        host.Dispose();
        host = new EngineHost(new EngineHostOptions { DataFolder = dataFolder });
        GameSettings.Apply();
        Assert.Equal((0f, 1f, false, true), (GameSettings.EffectsVolume, GameSettings.MusicVolume, GameSettings.HapticsOn, GameSettings.ColorBlindSymbols));
        Assert.Equal(1f, Audio.Recorder!.MusicVolume);
        Haptics.Medium();
        Assert.Empty(Haptics.Recorder!.Events);
    }

    [Theory]
    [InlineData(float.NaN, GameSettings.DefaultEffectsVolume)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void ADamagedStoredVolumeIsReadInsideItsRange(float stored, float read)
    {
        StoredSettings.SetFloat(GameSettings.EffectsVolumeKey, stored);
        Assert.Equal(read, GameSettings.EffectsVolume);
    }

    [Fact]
    public void ThePauseButtonFreezesTheLevelAndTheCardTakesThePointerUntilResume()
    {
        var manager = StartGame();
        player.TapButton("Play Button");
        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameState.InGame, 600));
        var pet = BeadPet.Instance!;

        player.TapButton(SettingsCardBuilder.PauseButtonName);
        var card = SettingsCardControl.Instance!;
        Assert.True(card.IsOpen);
        Assert.True(GamePause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);

        // A tap on a bin behind the card places nothing; game time stands still.
        var bin = BinLayoutControl.Instance!.beadBinControls.First(b => b.GameObject.ActiveInHierarchy && b.CanSelect);
        double before = Time.TimeSinceStart;
        host.Pointer.Tap(PlayerPointer.BinPoint(bin));
        host.RunFrames(10);
        Assert.Equal(0, pet.BeadIndexOn);
        Assert.Equal(before, Time.TimeSinceStart);

        // The switches apply at once; the card's buttons read top to bottom.
        Assert.Equal(["Haptic feedback Switch", "Colour-blind symbols Switch", "Privacy options Button", "Restart level Button", "Reset progress Button", "Quit Button", "Resume Button"], card.buttons.Select(b => b.Name));
        Assert.True(card.restartButton!.Interactable);
        player.TapButton("Colour-blind symbols Switch");
        Assert.True(GameSettings.ColorBlindSymbols);
        Assert.True(card.symbolsSwitch!.IsOn);
        Assert.Contains(Audio.Recorder!.Events, e => e.Effect == SoundEffect.Button);

        // The "?" shows the keys over the card; its button goes back to the card.
        player.TapButton(SettingsCardBuilder.HelpButtonName);
        Assert.True(card.IsHelpOpen);
        player.TapButton(SettingsCardBuilder.HelpCloseButtonName);
        Assert.False(card.IsHelpOpen);
        Assert.True(card.IsOpen);
        Assert.True(GamePause.IsPaused);

        player.TapButton("Resume Button");
        Assert.False(card.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        host.Pointer.Tap(PlayerPointer.BinPoint(bin));
        Assert.True(host.RunUntil(() => pet.BeadIndexOn == 1, 60));

        // Esc opens and closes the same card.
        card.Toggle();
        Assert.True(card.IsOpen);
        card.Toggle();
        Assert.False(card.IsOpen);
    }

    /// <summary>
    /// Esc opens the card with the focus on its first bar, Tab goes through every control in reading
    /// order, the arrows move a focused bar and Enter presses a focused button; each inner card takes
    /// Esc for its own cancel, so Esc steps back out one card at a time. H shows the keys over the
    /// game or over the card.
    /// </summary>
    [Fact]
    public void TheKeyboardOpensTheCardGoesThroughItInReadingOrderAndStepsBackOut()
    {
        StartGame();
        var navigation = KeyboardNavigation.Current;
        string? Focused() => navigation.Focused?.Name;

        host.Keyboard.Tap(Key.Escape);
        var card = SettingsCardControl.Instance!;
        Assert.True(card.IsOpen);
        Assert.True(GamePause.IsPaused);
        host.Step();
        Assert.Equal("Effects Volume", Focused());

        var order = new List<string?> { Focused() };
        for (int i = 0; i < 9; i++)
        {
            host.Keyboard.Tap(Key.Tab);
            order.Add(Focused());
        }

        // Restart level is switched off on the title screen, so Tab passes it by; the "?" sits top right.
        Assert.Equal(["Effects Volume", "Music Volume", "Haptic feedback Switch", "Colour-blind symbols Switch", "Privacy options Button", "Reset progress Button", "Quit Button", "Resume Button", SettingsCardBuilder.HelpButtonName, "Effects Volume"], order);

        float effects = GameSettings.EffectsVolume;
        host.Keyboard.Tap(Key.Left);
        Assert.Equal(effects - 0.05f, GameSettings.EffectsVolume, 4);
        host.Keyboard.Tap(Key.Down);
        host.Keyboard.Tap(Key.Down);
        host.Keyboard.Tap(Key.Down);
        Assert.Equal("Colour-blind symbols Switch", Focused());
        host.Keyboard.Tap(Key.Space);
        Assert.True(GameSettings.ColorBlindSymbols);

        // Reset progress asks first; its card takes the focus on Keep, and Esc keeps.
        host.Keyboard.Tap(Key.Down);
        host.Keyboard.Tap(Key.Down);
        Assert.Equal("Reset progress Button", Focused());
        host.Keyboard.Tap(Key.Enter);
        Assert.True(card.IsConfirming);
        host.Step();
        Assert.Equal("Keep Button", Focused());
        host.Keyboard.Tap(Key.Escape);
        Assert.False(card.IsConfirming);
        Assert.True(card.IsOpen);
        Assert.Equal("Reset progress Button", Focused());

        // H over the card, Esc back to it, Esc out of it.
        host.Keyboard.Tap(Key.H);
        Assert.True(card.IsHelpOpen);
        host.Keyboard.Tap(Key.Escape);
        Assert.False(card.IsHelpOpen);
        Assert.True(card.IsOpen);
        host.Keyboard.Tap(Key.Escape);
        Assert.False(card.IsOpen);
        Assert.False(GamePause.IsPaused);

        // H during play shows the keys alone, pausing the game; Enter on its button goes back to play.
        host.Keyboard.Tap(Key.H);
        Assert.True(card.IsHelpOpen);
        Assert.False(card.settingsPanel!.ActiveSelf);
        Assert.True(GamePause.IsPaused);
        host.Step();
        Assert.Equal(SettingsCardBuilder.HelpCloseButtonName, Focused());
        host.Keyboard.Tap(Key.Enter);
        Assert.False(card.IsOpen);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ColourBlindSymbolsFollowTheColourIndexOnBeadsBinsAndStripIcons()
    {
        var manager = StartGame();
        player.TapButton("Play Button");
        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameState.InGame, 600));
        var pet = BeadPet.Instance!;
        player.StringSome(pet, 2);
        var bins = BinLayoutControl.Instance!.beadBinControls.Where(b => b.IsAlive && b.GameObject.ActiveInHierarchy).ToList();
        var marks = SceneFixture.All<ColorSymbolMark>();
        Assert.All(marks, m => Assert.False(m.IsShown));

        GameSettings.ColorBlindSymbols = true;
        host.Step();
        // Every bin's label and every bead in it carry the symbol of the bin's colour index.
        Assert.NotEmpty(bins);
        foreach (var bin in bins)
        {
            Assert.Same(ColorSymbols.MaterialFor(bin.MatIndex), bin.symbol!.decal!.SharedMaterial);
            Assert.True(bin.symbol.decal.Enabled);
            Assert.All(bin.allBeads, b => Assert.Equal((bin.MatIndex, true), (b.symbol!.colorIndex, b.symbol.decal!.Enabled)));
        }

        // The strip icons carry the symbol of the slot's colour, whichever colour set is active.
        var icons = SceneFixture.All<UIBeadControl>().Where(i => i.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(icons);
        Assert.All(icons, i => Assert.Same(ColorSymbols.SpriteFor(i.symbol!.colorIndex), i.symbol.image!.Sprite));
        Assert.All(icons, i => Assert.True(i.symbol!.image!.Enabled));
        // Distinct colours, distinct symbols.
        Assert.Equal(ColorSymbols.Count, Enumerable.Range(0, ColorSymbols.Count).Select(ColorSymbols.SpriteFor).Distinct().Count());

        GameSettings.ColorBlindSymbols = false;
        host.Step();
        Assert.All(SceneFixture.All<ColorSymbolMark>(), m => Assert.False((m.decal?.Enabled ?? false) || (m.image?.Enabled ?? false)));
    }

    [Fact]
    public void RestartLevelGoesBackToTheLevelsStartWithTheStoredLevelAndCoinsUnchanged()
    {
        StoredSettings.SetInt(StoredKeys.Level, 4);
        StoredSettings.SetInt(StoredKeys.Coins, 1234);
        var manager = StartGame();
        player.TapButton("Play Button");
        player.TapTraySlot(BeadBench.Game.Trays.TrayCameraControl.Instance!.beadSelectionTray!, 0);
        Assert.True(host.RunUntil(() => manager.CurrentGameState == GameState.InGame, 600));
        var pet = BeadPet.Instance!;
        player.StringSome(pet, 3);

        player.TapButton(SettingsCardBuilder.PauseButtonName);
        player.TapButton("Restart level Button");
        Assert.True(
            host.RunUntil(() => GameManager.Instance is { } gm && gm != manager && LoadScreenControl.GameLoaded && gm.CurrentGameState == GameState.PreGame && !LoaderOpen, 900),
            $"new manager {GameManager.Instance != manager}, loaded {LoadScreenControl.GameLoaded}, state {GameManager.Instance?.CurrentGameState}, loader open {LoaderOpen}, load progress {SceneLoadManager.Instance?.currentTotalLoadProgress}");
        Assert.True(pet.IsDestroyed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(4, GameManager.Instance!.Level);
        Assert.Equal(4, StoredSettings.GetInt(StoredKeys.Level, 0));
        Assert.Equal(1234, CurrencyManager.Instance!.Coins);
        Assert.Equal(1234, StoredSettings.GetInt(StoredKeys.Coins, 0));

        // On the title screen there is nothing to restart.
        player.TapButton(SettingsCardBuilder.PauseButtonName);
        Assert.False(SettingsCardControl.Instance!.restartButton!.Interactable);
    }

    [Fact]
    public void ResetProgressAsksFirstAndThenStartsAgainFromTheFirstLevelKeepingTheOptions()
    {
        StoredSettings.SetInt(StoredKeys.Level, 6);
        StoredSettings.SetInt(StoredKeys.Coins, 900);
        StoredSettings.SetInt("Accessory_hoop", 1);
        StoredSettings.SetInt("Material_gold", 1);
        StoredSettings.SetInt("consent_status_Analytics", 1);
        GameSettings.MusicVolume = 0.25f;
        var manager = StartGame();

        player.TapButton(SettingsCardBuilder.PauseButtonName);
        player.TapButton("Reset progress Button");
        var card = SettingsCardControl.Instance!;
        Assert.True(card.IsConfirming);
        player.TapButton("Keep Button");
        Assert.False(card.IsConfirming);
        Assert.Equal(6, StoredSettings.GetInt(StoredKeys.Level, 0));

        player.TapButton("Reset progress Button");
        player.TapButton("Reset Button");
        Assert.True(host.RunUntil(() => GameManager.Instance is { } gm && gm != manager && LoadScreenControl.GameLoaded && !LoaderOpen, 900));
        Assert.Equal(0, GameManager.Instance!.Level);
        Assert.Equal(0, CurrencyManager.Instance!.Coins);
        Assert.False(StoredSettings.HasKey(StoredKeys.Coins));
        Assert.False(StoredSettings.HasKey("Accessory_hoop"));
        Assert.False(StoredSettings.HasKey("Material_gold"));
        Assert.Equal(1, StoredSettings.GetInt("consent_status_Analytics", 0));
        Assert.Equal(0.25f, GameSettings.MusicVolume);
    }

    private static bool LoaderOpen => SceneManager.GetSceneByBuildIndex(GameBootstrap.LoaderBuildIndex) is not null;

    private GameManager StartGame()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        GameBootstrap.Start(host);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && !LoaderOpen && GameManager.Instance is not null, 600));
        return GameManager.Instance!;
    }
}
