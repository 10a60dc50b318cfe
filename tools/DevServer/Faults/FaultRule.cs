/*
 * Pairs a fault mode with its wait and translates between modes and the words that stand for them
 * in requests and listings.
 */
namespace BeadBench.DevServer;

/// <summary>A fault mode with its delay (used by <see cref="FaultMode.Slow"/>).</summary>
public sealed record FaultRule(FaultMode Mode, TimeSpan Delay)
{
    public static readonly TimeSpan DefaultDelay = TimeSpan.FromSeconds(5);

    public static readonly FaultRule None = new(FaultMode.None, TimeSpan.Zero);

    /// <summary>The names used on the control endpoint and in the README.</summary>
    public static bool TryParseMode(string? text, out FaultMode mode)
    {
        // Case and outer spaces do not matter, so " Slow " gives Slow. Null and unknown words
        // become -1, which no member has, so the check below returns false.
        mode = text?.Trim().ToLowerInvariant() switch
        {
            "none" or "off" or "" => FaultMode.None,
            "slow" => FaultMode.Slow,
            "500" or "error" => FaultMode.Error500,
            "cut" or "cut-short" => FaultMode.CutShort,
            "no-answer" or "hang" => FaultMode.NoAnswer,
            "reset" => FaultMode.Reset,
            "not-ok" => FaultMode.NotOk,
            "unreadable" => FaultMode.Unreadable,
            _ => (FaultMode)(-1),
        };
        return Enum.IsDefined(mode);
    }

    /// <summary>
    /// Each name returned here is read back by TryParseMode as the same mode, so a new mode needs
    /// an entry in both switches.
    /// </summary>
    public static string NameOf(FaultMode mode) => mode switch
    {
        FaultMode.Slow => "slow",
        FaultMode.Error500 => "500",
        FaultMode.CutShort => "cut-short",
        FaultMode.NoAnswer => "no-answer",
        FaultMode.Reset => "reset",
        FaultMode.NotOk => "not-ok",
        FaultMode.Unreadable => "unreadable",
        _ => "none",
    };
}
