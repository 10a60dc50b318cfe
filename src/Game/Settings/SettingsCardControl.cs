using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Settings;

/// <summary>
/// The settings card that the on-screen pause button (or Esc) opens over the frozen game: effects
/// and music volume, haptic feedback, colour-blind symbols, privacy options, restart level, reset progress (after a
/// confirmation), quit, and resume. Every change is stored and applied at once. The card's buttons
/// are kept in <see cref="buttons"/> in the order they read, top to bottom. Its "?" button (or the
/// H key, at any time) shows the keys of the game on a help card. Esc opens the card when no other
/// card is open; inside a card Esc steps back out (the keyboard navigation presses the card's
/// cancel button).
/// </summary>
public sealed class SettingsCardControl : Behaviour
{
    /// <summary>The card shown now, if any screen scene is loaded.</summary>
    public static SettingsCardControl? Instance { get; private set; }

    /// <summary>Backdrop and card; inactive while closed.</summary>
    public GameObject? cardRoot;

    /// <summary>The "are you sure" card of reset progress; inactive until asked.</summary>
    public GameObject? confirmRoot;

    /// <summary>The settings card itself inside <see cref="cardRoot"/>; hidden while the help card was opened on its own.</summary>
    public GameObject? settingsPanel;

    /// <summary>The card of the game's keys; inactive until asked.</summary>
    public GameObject? helpRoot;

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
    private bool helpOverCard;

    public bool IsOpen => cardRoot is { ActiveSelf: true };

    /// <summary>The confirmation of reset progress is showing.</summary>
    public bool IsConfirming => confirmRoot is { ActiveSelf: true };

    /// <summary>The help card of the keys is showing.</summary>
    public bool IsHelpOpen => IsOpen && helpRoot is { ActiveSelf: true };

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
        helpRoot?.SetActive(false);
    }

    protected override void Update()
    {
        if (IsOpen)
        {
            GamePause.Hold();
        }

        HandleKeys();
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
        if (IsHelpOpen)
        {
            CloseHelp();
        }
        else if (IsConfirming)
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
        helpRoot?.SetActive(false);
        settingsPanel?.SetActive(true);
        cardRoot.SetActive(true);
        Audio.Play(SoundEffect.TrayOpen, 1.2f, 0.6f);
    }

    public void Close()
    {
        confirmRoot?.SetActive(false);
        helpRoot?.SetActive(false);
        cardRoot?.SetActive(false);
        GamePause.Resume();
    }

    /// <summary>
    /// Shows the keys of the game: over the settings card from its "?" button, or on its own (the
    /// H key during play), pausing the game like the card does.
    /// </summary>
    public void OpenHelp()
    {
        if (helpRoot is null || IsHelpOpen)
        {
            return;
        }

        helpOverCard = IsOpen;
        if (!IsOpen)
        {
            Open();
            settingsPanel?.SetActive(false);
        }

        confirmRoot?.SetActive(false);
        helpRoot.SetActive(true);
    }

    /// <summary>Back to the settings card when the help was opened from it, else back to the game.</summary>
    public void CloseHelp()
    {
        if (!IsHelpOpen)
        {
            return;
        }

        if (helpOverCard)
        {
            helpRoot!.SetActive(false);
        }
        else
        {
            Close();
        }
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

    /// <summary>
    /// Esc that no open card used opens the card (the pause menu); H opens or closes the help, over
    /// the game or over this card, but not over another card that waits for an answer.
    /// </summary>
    private void HandleKeys()
    {
        var navigation = KeyboardNavigation.Current;
        if (Input.GetKeyDown(Key.Escape))
        {
            Input.UseKey(Key.Escape);
            if (!navigation.ModalOpen)
            {
                Open();
            }
        }

        if (Input.GetKeyDown(Key.H))
        {
            Input.UseKey(Key.H);
            if (IsHelpOpen)
            {
                CloseHelp();
            }
            else if (!navigation.ModalOpen || (IsOpen && !IsConfirming && navigation.FrontScope?.GameObject == settingsPanel))
            {
                OpenHelp();
            }
        }
    }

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
