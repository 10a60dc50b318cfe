using BeadBench.Engine;
using BeadBench.Platform.Privacy;

namespace BeadBench.Game.Settings;

/// <summary>
/// Freezes the game behind the privacy screens that ask for it (the privacy notice when it is
/// configured to pause, the privacy options card always), the same way the settings card does.
/// When the settings card was already holding the game (privacy options opened from it), the
/// game stays frozen for the card after the privacy screen has closed. Lives for the whole run.
/// </summary>
public sealed class PrivacyScreenPause : Behaviour
{
    private bool holding;
    private bool pausedHere;
    private float resumeTimeScale = 1f;

    protected override void Awake() => MarkPersistent(GameObject);

    protected override void Update()
    {
        if (PrivacyModals.PausesGame)
        {
            holding = true;

            // Also when the pause was let go under the screen: the settings card closed, or a
            // newly loaded card reset it while the game stood at this screen's frozen time scale.
            if (!GamePause.IsPaused)
            {
                if (pausedHere)
                {
                    Time.TimeScale = resumeTimeScale;
                }
                else
                {
                    resumeTimeScale = Time.TimeScale;
                }

                GamePause.Pause();
                pausedHere = true;
            }

            GamePause.Hold();
        }
        else if (holding)
        {
            holding = false;
            if (pausedHere && SettingsCardControl.Instance is not { IsOpen: true })
            {
                GamePause.Resume();
            }

            pausedHere = false;
        }
    }

    protected override void OnDestroy()
    {
        if (holding && pausedHere)
        {
            GamePause.Resume();
        }
    }
}
