namespace BeadBench.Engine;

/// <summary>
/// A screen element the keyboard can reach: Tab moves focus onto it, Enter or Space activates it
/// as a click would, and Left or Right changes its value if it has one. The component sits on the
/// object whose rectangle is the element's place on screen.
/// </summary>
public interface IFocusable
{
    /// <summary>Takes presses right now (interactable, not switched off).</summary>
    bool CanFocus { get; }

    /// <summary>Enter or Space while focused: exactly what a click on the element does.</summary>
    void Submit();

    /// <summary>Left (-1) or Right (+1) while focused; false when the element has no value to change.</summary>
    bool Adjust(int direction);
}
