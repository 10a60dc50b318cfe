using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Customers;

/// <summary>
/// The level badge ("Level 7") and the slim bar of beads placed, at the top of the screen. The
/// badge shows on the title screen (the level about to be played) and while stringing (the level
/// being played); the bar shows while stringing and fills as the pattern's slots are taken. Texts
/// are rebuilt only when the number changes.
/// </summary>
public sealed class LevelBadgeControl : Behaviour
{
    public GameObject? badge;
    public Text? badgeText;

    /// <summary>The bar's holder; its slider's value is the share of slots taken.</summary>
    public GameObject? progress;
    public Slider? progressBar;

    private int shownLevel = -1;

    /// <summary>The 1-based level number the badge shows now, 0 while hidden.</summary>
    public int ShownLevel => badge is { ActiveSelf: true } ? shownLevel : 0;

    /// <summary>The label of a 0-based level index.</summary>
    public static string LabelFor(int level) => "Level " + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update()
    {
        var manager = GameManager.Instance;
        var state = manager?.CurrentGameState;
        var pet = BeadPet.Instance;
        bool stringing = state is GameManager.GameState.SelectBeadColor or GameManager.GameState.InGame && pet is not null;
        bool title = state == GameManager.GameState.PreGame;
        badge?.SetActive(title || stringing);
        progress?.SetActive(stringing && state == GameManager.GameState.InGame);
        if (manager is null || !(title || stringing))
        {
            return;
        }

        // On the title screen the stored level already names the level the play button starts.
        int level = title ? StoredProgress.ReadLevel() : manager.Level;
        if (level != shownLevel && badgeText is not null)
        {
            shownLevel = level;
            badgeText.Value = LabelFor(level);
        }

        if (progressBar is not null && pet is not null)
        {
            int total = pet.SlotCount;
            // Drag-mode pets hand out no slots in order: there the beads dropped so far count.
            int taken = pet.gameplayType == BeadPet.GameplayType.SingleDrop ? pet.BeadsPlaced : pet.BeadIndexOn;
            progressBar.Value = total > 0 ? Math.Clamp(taken / (float)total, 0f, 1f) : 0f;
        }
    }
}
