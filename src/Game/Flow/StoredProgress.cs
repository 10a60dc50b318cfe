using System.Globalization;
using BeadBench.Engine;

namespace BeadBench.Game.Flow;

/// <summary>
/// Reads the stored "Level" and "Coins" inside the range the game can use. A value outside it (a
/// hand-edited or damaged file, an old overflow) is corrected once: the corrected value is written
/// back and a warning names the key, what was stored and what is used, so a bad file never makes
/// the game play "level -2147483648" or show a debt.
/// </summary>
public static class StoredProgress
{
    /// <summary>
    /// The highest level index kept. Far beyond anyone's play, and low enough that the next level
    /// and every figure drawn from it stay well inside a 32-bit number.
    /// </summary>
    public const int MaxLevel = 999_999;

    /// <summary>The stored index of the next level, from 0 to <see cref="MaxLevel"/>.</summary>
    public static int ReadLevel() => Read(StoredKeys.Level, 0, MaxLevel);

    /// <summary>The stored balance, never below 0.</summary>
    public static int ReadCoins() => Read(StoredKeys.Coins, 0, int.MaxValue);

    /// <summary>The level after <paramref name="level"/>, held at <see cref="MaxLevel"/>.</summary>
    public static int NextLevel(int level) => level >= MaxLevel ? MaxLevel : Math.Max(0, level) + 1;

    private static int Read(string key, int min, int max)
    {
        int stored = StoredSettings.GetInt(key, 0);
        if (stored >= min && stored <= max)
        {
            return stored;
        }

        int used = Math.Clamp(stored, min, max);
        EngineConsole.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Stored \"{key}\" was {stored}, outside {min} to {max}; it is set to {used}."));
        StoredSettings.SetInt(key, used);
        return used;
    }
}
