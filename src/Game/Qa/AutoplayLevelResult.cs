using System.Globalization;

namespace BeadBench.Game.Qa;

/// <summary>One level as the autoplay bot played it.</summary>
public sealed record AutoplayLevelResult(int Level, string PetName, float Accuracy, int Stars, int Frames)
{
    /// <summary>The line the bot prints for the level.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"autoplay level {Level}: pet {PetName}, accuracy {Accuracy * 100f:F1}%, stars {Stars}, frames {Frames}");
}
