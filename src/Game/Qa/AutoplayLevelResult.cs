using System.Globalization;

namespace BeadBench.Game.Qa;

/// <summary>
/// One level as the autoplay bot played it, with the player's coins once its payout has landed,
/// whether an interstitial showed at its end and what watched videos unlocked in it.
/// </summary>
public sealed record AutoplayLevelResult(int Level, string PetName, float Accuracy, int Stars, int Frames, int Coins, bool Interstitial = false, IReadOnlyList<string>? Unlocked = null)
{
    /// <summary>The line the bot prints for the level.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"autoplay level {Level}: pet {PetName}, accuracy {Accuracy * 100f:F1}%, stars {Stars}, frames {Frames}, coins {Coins}, interstitial {(Interstitial ? "yes" : "no")}, video unlocked {(Unlocked is { Count: > 0 } items ? string.Join(" + ", items) : "nothing")}");
}
