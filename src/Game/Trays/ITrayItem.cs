using BeadBench.Engine;

namespace BeadBench.Game.Trays;

/// <summary>What an item tray needs of the items it offers: their slot display, badge placement and ownership.</summary>
public interface ITrayItem
{
    /// <summary>Template of what the tray shows in a slot.</summary>
    GameObject? DisplayTemplate { get; }

    /// <summary>Ad placement of the badge over the item while it is locked.</summary>
    string Placement { get; }

    /// <summary>Whether the player may choose the item now (the check may consume a one-use unlock).</summary>
    bool IsItemUnlocked();

    /// <summary>Records the unlock a watched video paid for, just before the item is chosen.</summary>
    void UnlockForChoice();
}
