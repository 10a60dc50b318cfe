using System.Collections;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Customers;

/// <summary>
/// Holds every screen overlay and shows the one that belongs to the current game state: the title
/// screen before a level, the stringing screen while stringing, the payout panel in the final
/// view, none while a tray is open. The coin counter and the tutorial hand are not switched by
/// state, nor is the trays' overlay. It is also how the flow and the bead pet reach the screens: the tutorial pointer, the
/// stringing prompts and the next pet's silhouette hang off it.
/// </summary>
public sealed class UICanvasManager : SingletonBehaviour<UICanvasManager>
{
    private Action<GameManager.GameState>? onStateChanged;
    private GameManager? subscribedTo;

    public PreGameCanvasControl? PreGameUI { get; set; }

    public InGameUIControl? InGameUIControl { get; set; }

    public EndGameUIControl? EndGameUI { get; set; }

    /// <summary>The coin counter overlay; always shown.</summary>
    public ConstantCanvasControl? ConstantCanvasControl { get; set; }

    /// <summary>The trays' title and badge overlay; the trays switch it themselves.</summary>
    public TrayCanvasControl? TrayCanvas { get; set; }

    public TutorialCanvasControl? TutorialCanvas { get; set; }

    protected override void Awake() => RegisterInstance(duplicateIsError: false);

    protected override void Start()
    {
        // A duplicate that is on its way out must not switch the screens.
        if (Instance == this)
        {
            StartSequence(WaitForGameManager());
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedTo is not null && onStateChanged is not null)
        {
            subscribedTo.OnGameStateChanged -= onStateChanged;
            subscribedTo = null;
        }

        base.OnDestroy();
    }

    /// <summary>Hides the three state screens, then shows the one of <paramref name="state"/>, if any.</summary>
    public void Instance_OnGameStateChanged(GameManager.GameState state)
    {
        PreGameUI?.SetActivationStatus(false);
        InGameUIControl?.SetActivationStatus(false);
        EndGameUI?.SetActivationStatus(false);
        switch (state)
        {
            case GameManager.GameState.PreGame:
                PreGameUI?.SetActivationStatus(true);
                break;
            case GameManager.GameState.InGame:
                InGameUIControl?.SetActivationStatus(true);
                break;
            case GameManager.GameState.FinalView:
                EndGameUI?.SetActivationStatus(true);
                break;
        }
    }

    /// <summary>The game scene may come up after this one: look for its manager once a frame.</summary>
    private IEnumerator WaitForGameManager()
    {
        GameManager? manager;
        while ((manager = GameManager.Instance) is null)
        {
            yield return null;
        }

        onStateChanged = Instance_OnGameStateChanged;
        manager.OnGameStateChanged += onStateChanged;
        subscribedTo = manager;
        Instance_OnGameStateChanged(GameManager.GameState.PreGame);

        // The game scene may have asked for the first silhouette before these screens existed.
        manager.UpdateBlackedImageToNextBeadPet();
    }
}
