using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// The stringing screen. Its string and tighten prompts come and go as the bead pet offers those
/// actions; the animator's bools "Active", "StringActive" and "TightenActive" play them in and out.
/// </summary>
public sealed class InGameUIControl : Behaviour
{
    public const string ActiveParameter = "Active";
    public const string StringActiveParameter = "StringActive";
    public const string TightenActiveParameter = "TightenActive";

    public Animator? anim;

    public void SetActivationStatus(bool status)
    {
        GameObject.SetActive(status);
        anim?.SetBool(ActiveParameter, status);
    }

    /// <summary>Shows or hides the prompt to let the cord run through the beads.</summary>
    public void SetStringActivationStatus(bool status) => anim?.SetBool(StringActiveParameter, status);

    /// <summary>Shows or hides the prompt to pull the cord tight.</summary>
    public void SetTightenActivationStatus(bool status) => anim?.SetBool(TightenActiveParameter, status);
}
