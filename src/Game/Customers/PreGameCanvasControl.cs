using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Customers;

/// <summary>The title screen before a level: the next pet's black silhouette and the play button.</summary>
public sealed class PreGameCanvasControl : Behaviour
{
    public const string ActiveParameter = "Active";

    /// <summary>Optional animator with the bool "Active" (enter and exit animations).</summary>
    public Animator? anim;

    public Image? blackedOutBeadPetImage;

    /// <summary>The play button; it comes up once the last payout's coins have reached the counter, so none fly over it.</summary>
    public GameObject? playButton;

    protected override void Update()
    {
        if (playButton is not null)
        {
            bool show = ConstantCanvasControl.CoinsSettled;
            if (playButton.ActiveSelf != show)
            {
                playButton.SetActive(show);
            }
        }
    }

    public void SetActivationStatus(bool status)
    {
        GameObject.SetActive(status);
        anim?.SetBool(ActiveParameter, status);
    }

    /// <summary>Shows a pet's silhouette; no sprite leaves the picture empty.</summary>
    public void SetBlackedImage(Sprite? s)
    {
        if (blackedOutBeadPetImage is null)
        {
            return;
        }

        blackedOutBeadPetImage.Sprite = s;
        blackedOutBeadPetImage.Enabled = s is not null;
    }

    /// <summary>Bound to the play button.</summary>
    public void OnPlayPressed()
    {
        GameManager.Instance?.SetGameState(GameManager.GameState.SelectBeadColor);
        Haptics.Selection();
    }

    /// <summary>Bound to the end of the exit animation.</summary>
    public void OnExitAnimationCompleted() => GameObject.SetActive(false);
}
