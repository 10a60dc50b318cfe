using System.Numerics;

namespace BeadBench.Game.Flow.Seams;

/// <summary>The tutorial hand; the screens singleton implements it for its tutorial overlay.</summary>
public interface ITutorialPointer
{
    /// <summary>Moves the hand to a screen point and mimes a tap (Clicking) or a slide (Slide).</summary>
    void SetAnimationState(Vector3 screenPoint, bool slide);

    /// <summary>Hides the hand.</summary>
    void Hide();
}
