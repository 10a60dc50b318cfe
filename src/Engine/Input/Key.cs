namespace BeadBench.Engine;

/// <summary>
/// The keyboard keys the engine reports. The host maps its own key codes onto these (the number
/// pad's digits and Enter count as the main ones), so game code never sees a window library's codes.
/// </summary>
public enum Key
{
    None = 0,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    Space,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
    LeftShift,
    RightShift,
    H,
}
