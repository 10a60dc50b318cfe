using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Trays;

/// <summary>
/// The colour tray: the bead pet's three palettes side by side as rows of sample beads. The left
/// (standard) and right (alternative) palettes are free; the middle (special) one is behind a
/// rewarded video every level. Choosing lays the bins out, records the pet's colour set, closes
/// the tray and starts stringing.
/// </summary>
public sealed class BeadTrayControl : TrayControl
{
    public const string ADLocationPrefix = "BeadColor_";

    /// <summary>The sample beads of one palette, one colour set per colour position in palette order.</summary>
    public sealed class BeadTraySection
    {
        public BeadColorSet[] allSets = [];
    }

    /// <summary>The sample beads showing one colour of a palette.</summary>
    public sealed class BeadColorSet
    {
        public MeshRenderer[] allBeads = [];

        public void SetActivationStatus(bool status)
        {
            foreach (var bead in allBeads)
            {
                bead.Enabled = status;
            }
        }

        public void SetColor(Material material)
        {
            foreach (var bead in allBeads)
            {
                bead.SharedMaterial = material;
            }
        }
    }

    /// <summary>Index 0 left, 1 middle, 2 right.</summary>
    public BeadTraySection[] allTraySections = [];

    public BeadColor[] setOne = [];
    public BeadColor[] setTwo = [];
    public BeadColor[] setThree = [];

    /// <summary>The middle section's badge button, when the overlay had a slot for it.</summary>
    public RewardedADButton? beadAD;

    private TrayCanvasControl.ADCompleted? beadADWatched;

    protected override TrayCanvasControl.MenuTypes MenuType => TrayCanvasControl.MenuTypes.Beads;

    public override void SetActivationStatus(bool status)
    {
        base.SetActivationStatus(status);
        if (!status)
        {
            return;
        }

        var pet = BeadPet.Instance;
        if (pet is null)
        {
            EngineConsole.Error("The colour tray opened without a bead pet; it shows no palettes.", this);
            return;
        }

        SetColors(pet.beadColorOptions, pet.beadColorSpecial, pet.beadColorAlternative);
    }

    public void SetColors(BeadColor[] setOne, BeadColor[] setTwo, BeadColor[] setThree)
    {
        this.setOne = setOne;
        this.setTwo = setTwo;
        this.setThree = setThree;
        ShowPalette(0, setOne);
        ShowPalette(1, setTwo);

        beadAD = null;
        if (ADPosition2 is not null && TrayCanvasControl.Current is { } canvas)
        {
            beadAD = canvas.AttachToADButton(ADPosition2, beadADWatched ??= BeadADWatched);
            if (beadAD is not null)
            {
                beadAD.ADLocation = ADLocationPrefix + (BeadPet.Instance?.Name ?? string.Empty);
            }
        }

        ShowPalette(2, setThree);
    }

    public override void OnElementConfirmed(int index)
    {
        Haptics.Selection();
        if (index == 1)
        {
            // Nothing is chosen here: the button decides whether a video starts, and a watched
            // video comes back through BeadADWatched.
            beadAD?.OnButtonClicked();
            return;
        }

        if (index != 0 && index != 2)
        {
            return;
        }

        var palette = index == 0 ? setOne : setThree;
        BinLayoutControl.Instance?.Initialize(palette);
        if (BeadPet.Instance is { } pet)
        {
            pet.ColorSet = index;
        }

        SetActivationStatus(false);
        GameManager.Instance?.SetGameState(GameManager.GameState.InGame);
        base.OnElementConfirmed(index);
    }

    /// <summary>The special palette's video was watched: it is chosen, and observers hear of it before stringing starts.</summary>
    public void BeadADWatched()
    {
        BinLayoutControl.Instance?.Initialize(setTwo);
        if (BeadPet.Instance is { } pet)
        {
            pet.ColorSet = 1;
        }

        SetActivationStatus(false);
        base.OnElementConfirmed(1);
        GameManager.Instance?.SetGameState(GameManager.GameState.InGame);
    }

    private void ShowPalette(int section, BeadColor[] palette)
    {
        if (section >= allTraySections.Length)
        {
            return;
        }

        var sets = allTraySections[section].allSets;
        for (int j = 0; j < sets.Length; j++)
        {
            bool shown = j < palette.Length;
            sets[j].SetActivationStatus(shown);
            if (shown)
            {
                sets[j].SetColor(BeadSampleMaterials.For(palette[j]));
            }
        }
    }
}
