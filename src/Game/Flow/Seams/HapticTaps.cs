namespace BeadBench.Game.Flow.Seams;

/// <summary>
/// The game's haptic taps go through here. Every tap is raised on <see cref="Tapped"/> (tests and
/// the debug overlay watch it); the engine's haptics plug-in is called from here once it is wired.
/// </summary>
internal static class HapticTaps
{
    internal enum Kind
    {
        Selection,
        Light,
        Medium,
    }

    public static event Action<Kind>? Tapped;

    public static void Selection() => Raise(Kind.Selection);

    public static void Light() => Raise(Kind.Light);

    public static void Medium() => Raise(Kind.Medium);

    private static void Raise(Kind kind) => Tapped?.Invoke(kind);
}
