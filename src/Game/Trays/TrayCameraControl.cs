using System.Collections;
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Trays;

/// <summary>
/// Owns the tray camera and the three trays and decides which tray is shown. A switch closes every
/// open tray and clears the overlay's badges before opening the tray of the new state, so at most
/// one tray is open at a time.
/// </summary>
public sealed class TrayCameraControl : SingletonBehaviour<TrayCameraControl>
{
    /// <summary>Screens at least as wide as 9:16 keep this field of view; narrower ones get more.</summary>
    public const float BaseFieldOfView = 60f;
    public const float ReferenceAspect = 0.5625f;

    public enum TrayStates
    {
        None = 0,
        Bead = 1,
        Accessory = 2,
        Material = 3,
    }

    public Camera? cam;
    public BeadTrayControl? beadSelectionTray;
    public MaterialTray? materialSelectionTray;
    public AccessoryTray? accessorySelectionTray;

    public Camera? Cam => cam;

    public BeadTrayControl? BeadSelectionTray => beadSelectionTray;

    public MaterialTray? MaterialSelectionTray => materialSelectionTray;

    public AccessoryTray? AccessorySelectionTray => accessorySelectionTray;

    /// <summary>The tray that is open now, if any (never more than one).</summary>
    public TrayControl? OpenTray =>
        beadSelectionTray is { Active: true } bead ? bead
        : accessorySelectionTray is { Active: true } accessory ? accessory
        : materialSelectionTray is { Active: true } material ? material
        : null;

    /// <summary>The field of view that fits a screen of the given size.</summary>
    public static float FieldOfViewFor(int width, int height) =>
        MathF.Max(ReferenceAspect / ((float)width / height), 1f) * BaseFieldOfView;

    /// <summary>Switches after <paramref name="delay"/> seconds of game time. Later calls never cancel earlier ones: each fires.</summary>
    public void SetTrayState(TrayStates state, float delay) => StartSequence(DelayTrayChange(state, delay));

    public void SetTrayState(TrayStates states)
    {
        TrayCanvasControl.Current?.ClearTrayCanvas();
        CloseIfActive(beadSelectionTray);
        CloseIfActive(accessorySelectionTray);
        CloseIfActive(materialSelectionTray);

        TrayControl? opened = states switch
        {
            TrayStates.Bead => beadSelectionTray,
            TrayStates.Accessory => accessorySelectionTray,
            TrayStates.Material => materialSelectionTray,
            _ => null,
        };
        if (opened is not null)
        {
            opened.SetActivationStatus(true);
            Audio.Play(SoundEffect.TrayOpen);
        }
    }

    public void ApplyFOV()
    {
        if (cam is not null)
        {
            cam.FieldOfView = FieldOfViewFor(Screen.Width, Screen.Height);
        }
    }

    protected override void Awake()
    {
        if (!RegisterInstance(duplicateIsError: false))
        {
            return;
        }

        ApplyFOV();
    }

    private IEnumerator DelayTrayChange(TrayStates state, float delay)
    {
        yield return new WaitForSeconds(delay);
        SetTrayState(state);
    }

    private static void CloseIfActive(TrayControl? tray)
    {
        if (tray is not null && tray.Active)
        {
            tray.SetActivationStatus(false);
        }
    }
}
