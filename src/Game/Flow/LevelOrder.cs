using BeadBench.Engine;

namespace BeadBench.Game.Flow;

/// <summary>
/// Which bead pet each level plays. Level L plays the pet at (L + offset) of the level list,
/// looping; the list and the offset are stored ("PetList", "PetListOffset"). When the list
/// changes (a pet pack adds pets, a new version ships others), <see cref="Commit"/> picks the
/// offset that keeps the stored "Level" on the pet the player was about to get, and later levels
/// follow the new list. Until then levels are resolved through the stored list by identity.
/// </summary>
public static class LevelOrder
{
    private const char Separator = '\n';

    /// <summary>Index into <paramref name="ids"/> of the pet that <paramref name="level"/> plays; -1 for an empty list.</summary>
    public static int PetIndex(int level, IReadOnlyList<string> ids)
    {
        if (ids.Count == 0)
        {
            return -1;
        }

        int offset = StoredSettings.GetInt(StoredKeys.PetListOffset, 0);
        var stored = StoredList();
        if (stored.Length > 0)
        {
            var id = stored[Wrap(level + offset, stored.Length)];
            for (int i = 0; i < ids.Count; i++)
            {
                if (ids[i] == id)
                {
                    return i;
                }
            }
        }

        return Wrap(level + offset, ids.Count);
    }

    /// <summary>Takes <paramref name="ids"/> as the level order when none is stored yet (a first run, or a player from before packs).</summary>
    public static void Adopt(IReadOnlyList<string> ids)
    {
        if (ids.Count > 0 && StoredList().Length == 0)
        {
            StoredSettings.SetString(StoredKeys.PetList, string.Join(Separator, ids));
            StoredSettings.SetInt(StoredKeys.PetListOffset, Wrap(StoredSettings.GetInt(StoredKeys.PetListOffset, 0), ids.Count));
        }
    }

    /// <summary>Makes <paramref name="ids"/> the level order, keeping the stored level's pet; true when the order changed.</summary>
    public static bool Commit(IReadOnlyList<string> ids)
    {
        var joined = string.Join(Separator, ids);
        if (ids.Count == 0 || StoredSettings.GetString(StoredKeys.PetList, string.Empty) == joined)
        {
            return false;
        }

        int level = StoredProgress.ReadLevel();
        int next = PetIndex(level, ids);
        StoredSettings.SetString(StoredKeys.PetList, joined);
        StoredSettings.SetInt(StoredKeys.PetListOffset, Wrap(next - level, ids.Count));
        EngineConsole.Info($"The level list now holds {ids.Count} bead pets; level {level + 1} stays {ids[next]}.");
        return true;
    }

    private static string[] StoredList()
    {
        var text = StoredSettings.GetString(StoredKeys.PetList, string.Empty);
        return text.Length == 0 ? [] : text.Split(Separator);
    }

    private static int Wrap(int index, int count) => (int)((((long)index % count) + count) % count);
}
