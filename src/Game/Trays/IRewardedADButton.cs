using BeadBench.Engine;

namespace BeadBench.Game.Trays;

/// <summary>
/// The rewarded-ad button inside one of the tray overlay's badges, as the overlay and the trays use
/// it. The rewarded-ad button component implements it; a badge slot finds it among the badge's
/// components when the overlay starts. Its completed-view event is bound in the scene to
/// <see cref="TrayCanvasControl.OnRewardedADButtonCompleted"/> with the badge slot's index.
/// </summary>
public interface IRewardedADButton
{
    /// <summary>Ad placement name used in the ad calls and their analytics.</summary>
    string ADLocation { get; set; }

    /// <summary>The badge's animator, driven by the flags "Active", "Ready" and "Pressed".</summary>
    Animator? Animator { get; }

    /// <summary>Starts the rewarded flow, exactly as a tap on the badge does.</summary>
    void OnButtonClicked();
}
