using System.Numerics;

namespace BeadBench.Game.Flow.Seams;

/// <summary>
/// The tray camera with its three trays, as the level flow drives it; the tray camera singleton
/// implements it. Each Show/Close call is one tray state change (colour, accessory, material, none).
/// </summary>
public interface ILevelTrays
{
    ILevelTray BeadSelectionTray { get; }

    ILevelTray AccessorySelectionTray { get; }

    ILevelTray MaterialSelectionTray { get; }

    /// <summary>Screen point of a world point as seen by the tray camera.</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPoint);

    void ShowBeadTray(float delay);

    void ShowAccessoryTray(float delay);

    void ShowMaterialTray();

    void CloseTrays();

    /// <summary>The first unlocked accessory in the accessory tray's order; null when none is unlocked.</summary>
    object? FirstUnlockedAccessory();
}
