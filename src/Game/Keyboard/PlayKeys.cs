using BeadBench.Engine;
using BeadBench.Game.Settings;

namespace BeadBench.Game.Keyboard;

/// <summary>
/// The keys of play: the number keys pick by position (1 is the leftmost bin or tray slot), Space
/// works the cord, Enter confirms, the arrows move. Keys reach the game only while it is running
/// and no card is open over it, as the pointer does.
/// </summary>
public static class PlayKeys
{
    /// <summary>Number keys 1 to 9.</summary>
    public const int DigitCount = 9;

    private static readonly string[] labels = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>The game takes keys now: it is not paused and no card is open over it.</summary>
    public static bool Available => !GamePause.IsPaused && !KeyboardNavigation.IsModalOpen;

    /// <summary>The number key that picks position <paramref name="index"/> (0 is key 1); none past 9.</summary>
    public static Key DigitFor(int index) => (uint)index < DigitCount ? Key.Digit1 + index : Key.None;

    /// <summary>What the key cap of position <paramref name="index"/> says ("1" for 0); empty past 9.</summary>
    public static string LabelFor(int index) => (uint)index < DigitCount ? labels[index] : string.Empty;

    /// <summary>The position (0-based) whose number key was pressed this frame among the first <paramref name="count"/>; -1 for none.</summary>
    public static int DigitDown(int count = DigitCount)
    {
        int last = Math.Min(count, DigitCount);
        for (int i = 0; i < last; i++)
        {
            if (Input.GetKeyDown(Key.Digit1 + i))
            {
                return i;
            }
        }

        return -1;
    }
}
