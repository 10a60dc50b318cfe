namespace BeadBench.Platform.Privacy;

/// <summary>What the window needs to know about the privacy screens it draws over the game.</summary>
public static class PrivacyModals
{
    /// <summary>A privacy screen is open: the game gets no pointer input meanwhile.</summary>
    public static bool IsAnyShowing => PrivacyPopup.IsShowing || PrivacyOptionsPanel.IsShowing;

    /// <summary>The game stands still behind the open screen.</summary>
    public static bool PausesGame => PrivacyPopup.PausesGame || PrivacyOptionsPanel.IsShowing;
}
