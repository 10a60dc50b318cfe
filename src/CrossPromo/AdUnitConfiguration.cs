namespace Orvella.CrossPromo;

/// <summary>Settings shared by every ad unit.</summary>
[Serializable]
public abstract class AdUnitConfiguration
{
    public const string DefaultPlacement = "default";

    /// <summary>The placement used when a caller names none.</summary>
    public string defaultPlacementIdentifier = DefaultPlacement;
}
