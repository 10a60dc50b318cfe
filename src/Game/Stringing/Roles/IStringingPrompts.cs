namespace BeadBench.Game.Stringing.Roles;

/// <summary>The in-game screen's two prompts after the last bead; the screens singleton implements it.</summary>
public interface IStringingPrompts
{
    /// <summary>Shows or hides the prompt to let the cord run through the beads.</summary>
    void SetStringActivationStatus(bool status);

    /// <summary>Shows or hides the prompt to pull the cord tight.</summary>
    void SetTightenActivationStatus(bool status);
}
