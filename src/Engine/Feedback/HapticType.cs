namespace BeadBench.Engine;

/// <summary>The taps the game gives: a selection tick, a light tap and a medium tap.</summary>
public enum HapticType
{
    /// <summary>The platform's lightest tick, for picking something in a list or tray.</summary>
    Selection,
    Light,
    Medium,
}
