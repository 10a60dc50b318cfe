namespace BeadBench.Game.Flow;

/// <summary>The stored-settings keys the game itself keeps (integers unless said otherwise).</summary>
public static class StoredKeys
{
    /// <summary>Index of the next level to play, 0-based; raised as soon as a pattern is finished.</summary>
    public const string Level = "Level";

    /// <summary>The coin balance.</summary>
    public const string Coins = "Coins";

    /// <summary>1 at start-up clears "Cash" once; set back to 0 after use.</summary>
    public const string ResetCash = "ResetCash";

    /// <summary>Kept only for the one-off reset above.</summary>
    public const string Cash = "Cash";

    /// <summary>Text: the level list's pets, one identity a line, as the level order last stood.</summary>
    public const string PetList = "PetList";

    /// <summary>Where in that list level 0 falls, so a longer list keeps every level's pet.</summary>
    public const string PetListOffset = "PetListOffset";

    /// <summary>1 once the player has dropped a bead in the drag mode, so its hand hint is not shown again.</summary>
    public const string SingleDropHintShown = "SingleDropHintShown";
}
