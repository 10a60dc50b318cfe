using BeadBench.Engine;

namespace BeadBench.Game;

/// <summary>
/// Live components that registered themselves for lookup by type without being singletons (the
/// tray overlay); destroyed ones drop out on the next lookup.
/// </summary>
internal static class LiveSingletons
{
    private static readonly List<Behaviour> live = new(16);

    public static void Add(Behaviour singleton)
    {
        if (!live.Contains(singleton))
        {
            live.Add(singleton);
        }
    }

    public static void Remove(Behaviour singleton) => live.Remove(singleton);

    /// <summary>The live singleton that implements <typeparamref name="TRole"/>, or null.</summary>
    public static TRole? Find<TRole>()
        where TRole : class
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var candidate = live[i];
            if (candidate.IsDestroyed)
            {
                live.RemoveAt(i);
                continue;
            }

            if (candidate is TRole role && candidate.IsAlive)
            {
                return role;
            }
        }

        return null;
    }
}
