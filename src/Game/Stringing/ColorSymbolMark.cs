using BeadBench.Engine;
using BeadBench.Game.Settings;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The colour-blind symbol on one bead, bin or strip icon: shown while the player's colour-blind
/// symbols switch is on, as the symbol of the colour index it was given. It notices the switch
/// through <see cref="GameSettings.Version"/>, so a change on the settings card shows at once.
/// </summary>
public sealed class ColorSymbolMark : Behaviour
{
    /// <summary>The symbol on a screen icon.</summary>
    public Image? image;

    /// <summary>The symbol decal on a bead or a bin.</summary>
    public MeshRenderer? decal;

    public int colorIndex = -1;

    private int seenVersion = -1;

    public bool IsShown => colorIndex >= 0 && GameSettings.ColorBlindSymbols;

    public void SetColorIndex(int index)
    {
        colorIndex = index;
        seenVersion = -1;
        Refresh();
    }

    protected override void Update()
    {
        if (seenVersion != GameSettings.Version)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        seenVersion = GameSettings.Version;
        bool shown = IsShown;
        if (image is not null)
        {
            if (shown)
            {
                image.Sprite = ColorSymbols.SpriteFor(colorIndex);
            }

            image.Enabled = shown;
        }

        if (decal is not null)
        {
            if (shown)
            {
                decal.SharedMaterial = ColorSymbols.MaterialFor(colorIndex);
            }

            decal.Enabled = shown;
        }
    }
}
