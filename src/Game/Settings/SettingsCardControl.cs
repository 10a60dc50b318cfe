using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Settings;

/// <summary>
/// The settings card that the on-screen pause button (or Esc) opens over the frozen game: effects
/// and music volume, haptic feedback, colour-blind symbols, privacy options, restart level, reset progress (after a
/// confirmation), quit, and resume. Every change is stored and applied at once. The card's buttons
/// are kept in <see cref="buttons"/> in the order they read, top to bottom.
/// </summary>
public sealed class SettingsCardControl : Behaviour
{
    /// <summary>The card shown now, if any screen scene is loaded.</summary>
    public static SettingsCardControl? Instance { get; private set; }

    /// <summary>Backdrop and card; inactive while closed.</summary>
    public GameObject? cardRoot;

    /// <summary>The "are you sure" card of reset progress; inactive until asked.</summary>
    public GameObject? confirmRoot;

    public VolumeSliderControl? effectsSlider;
    public VolumeSliderControl? musicSlider;
    public SwitchControl? hapticsSwitch;
    public SwitchControl? symbolsSwitch;
    public Button? restartButton;

    /// <summary>Shown beside the volumes when the machine cannot play sound.</summary>
    public GameObject? soundUnavailable;

    /// <summary>The card's buttons in reading order (the pause button is not among them).</summary>
    public readonly List<Button> buttons = [];

    /// <summary>The buttons of the confirmation card, in reading order.</summary>
    public readonly List<Button> confirmButtons = [];

    private Action<float>? effectsChanged;
    private Action<float>? musicChanged;

    public bool IsOpen => cardRoot is { ActiveSelf: true };

    /// <summary>The confirmation of reset progress is showing.</summary>
    public bool IsConfirming => confirmRoot is { ActiveSelf: true };

    /// <summary>Restart level is offered while a level is being strung and its pattern is not yet finished.</summary>
    public static bool CanRestartLevel =>
        GameManager.Instance is { } manager
        && manager.CurrentGameState is GameManager.GameState.SelectBeadColor or GameManager.GameState.InGame
        && BeadPet.Instance is { IsDone: false };

    protected override void Awake()
    {
        Instance = this;
        GamePause.Reset();
        GameSettings.Apply();
    }

    protected override void Start()
    {
        effectsChanged ??= v => GameSettings.EffectsVolume = v;
        musicChanged ??= OnMusicChanged;
        if (effectsSlider is not null)
        {
            effectsSlider.ValueChanged += effectsChanged;
        }

        if (musicSlider is not null)
        {
            musicSlider.ValueChanged += musicChanged;
        }

        cardRoot?.SetActive(false);
        confirmRoot?.SetActive(false);
    }

    protected override void Update()
    {
        if (IsOpen)
        {
            GamePause.Hold();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            GamePause.Resume();
        }

        if (effectsSlider is not null && effectsChanged is not null)
        {
            effectsSlider.ValueChanged -= effectsChanged;
        }

        if (musicSlider is not null && musicChanged is not null)
        {
            musicSlider.ValueChanged -= musicChanged;
        }
    }

    /// <summary>Esc: opens the card, or steps back (from the confirmation, then out of the card).</summary>
    public void Toggle()
    {
        if (IsConfirming)
        {
            OnCancelResetPressed();
        }
        else if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Bound to the pause button.</summary>
    public void Open()
    {
        if (cardRoot is null || IsOpen)
        {
            return;
        }

        GamePause.Pause();
        Refresh();
        confirmRoot?.SetActive(false);
        cardRoot.SetActive(true);
        Audio.Play(SoundEffect.TrayOpen, 1.2f, 0.6f);
    }

    public void Close()
    {
        confirmRoot?.SetActive(false);
        cardRoot?.SetActive(false);
        GamePause.Resume();
    }

    public void OnResumePressed() => Close();

    public void OnHapticsPressed()
    {
        GameSettings.HapticsOn = !GameSettings.HapticsOn;
        hapticsSwitch?.SetOn(GameSettings.HapticsOn);
        // Let the player feel what they just switched on.
        Haptics.Selection();
    }

    public void OnSymbolsPressed()
    {
        GameSettings.ColorBlindSymbols = !GameSettings.ColorBlindSymbols;
        symbolsSwitch?.SetOn(GameSettings.ColorBlindSymbols);
    }

    /// <summary>Opens the privacy options over the card; the card stays open under them.</summary>
    public void OnPrivacyOptionsPressed() => _ = PrivacyOptions.Open();

    /// <summary>Back to the start of the level being played; the stored level and coins stay as they are.</summary>
    public void OnRestartLevelPressed()
    {
        if (!CanRestartLevel)
        {
            return;
        }

        Close();
        Reload();
    }

    public void OnResetProgressPressed() => confirmRoot?.SetActive(true);

    public void OnCancelResetPressed() => confirmRoot?.SetActive(false);

    /// <summary>
    /// Wipes the player's progress (level, coins, unlocked accessories and materials) and starts
    /// again from the first level. Options, consent answers and the SDK's own keys are kept.
    /// </summary>
    public void OnConfirmResetPressed()
    {
        StoredSettings.DeleteKey(StoredKeys.Level);
        StoredSettings.DeleteKey(StoredKeys.Coins);
        StoredSettings.DeleteKeysStartingWith(AccessoryDetails.KeyPrefix);
        StoredSettings.DeleteKeysStartingWith(BeadPetMaterial.KeyPrefix);
        StoredSettings.Save();
        CurrencyManager.Instance?.SetCoinsValue(0, false);
        EngineConsole.Info("Progress reset: level, coins and unlocks are back to the start.");
        Close();
        Reload();
    }

    public void OnQuitPressed()
    {
        StoredSettings.Save();
        Application.Quit();
    }

    /// <summary>Shows the stored options and which actions are available now.</summary>
    public void Refresh()
    {
        effectsSlider?.SetWithoutNotify(GameSettings.EffectsVolume);
        musicSlider?.SetWithoutNotify(GameSettings.MusicVolume);
        hapticsSwitch?.SetOn(GameSettings.HapticsOn);
        symbolsSwitch?.SetOn(GameSettings.ColorBlindSymbols);
        if (restartButton is not null)
        {
            restartButton.Interactable = CanRestartLevel;
        }

        soundUnavailable?.SetActive(!Audio.IsAvailable);
    }

    private static void OnMusicChanged(float value) => GameSettings.MusicVolume = value;

    private static void Reload()
    {
        if (SceneLoadManager.Instance is { IsAlive: true } loader)
        {
            loader.RestartLevel();
        }
        else
        {
            GameManager.Instance?.RestartGame();
        }
    }
}
