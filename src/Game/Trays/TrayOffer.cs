namespace BeadBench.Game.Trays;

/// <summary>
/// How the material and accessory trays pick their three items: the left one is always owned, the
/// middle one is locked whenever a locked item is left, and the right one is owned when possible.
/// A catalogue with too few items, or none owned, still fills what it can: a draw falls back to the
/// other list, and a slot with nothing left to draw stays empty.
/// </summary>
internal static class TrayOffer
{
    public static void Draw<T>(List<T> unlocked, List<T> locked, Random random, out T? left, out T? middle, out T? right)
        where T : class
    {
        left = Take(unlocked, random) ?? Take(locked, random);
        middle = Take(locked, random) ?? Take(unlocked, random);
        right = Take(unlocked, random) ?? Take(locked, random);
    }

    private static T? Take<T>(List<T> items, Random random)
        where T : class
    {
        if (items.Count == 0)
        {
            return null;
        }

        int index = random.Next(0, items.Count);
        var item = items[index];
        items.RemoveAt(index);
        return item;
    }
}
