namespace BeadBench.Desktop.Audio;

/// <summary>The haptic taps the game gives: a crisp selection tick, a light tap and a medium tap.</summary>
public enum TapStrength
{
    Selection,
    Light,
    Medium,
}
