namespace BeadBench.Engine;

/// <summary>The game's sound effects; the desktop generates one sound for each.</summary>
public enum SoundEffect
{
    BeadPick,
    BeadRight,
    BeadWrong,
    CordTighten,
    Confetti,
    Spin,
    Star,
    Coin,
    CustomerHappy,
    CustomerAngry,
    TrayOpen,
    Button,
}
