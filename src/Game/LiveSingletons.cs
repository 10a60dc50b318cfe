using BeadBench.Engine;

namespace BeadBench.Game;

/// <summary>
/// The registered singletons of the running game. The flow finds its collaborators here by the
/// role they implement (an interface of <c>BeadBench.Game.Flow.Seams</c>), so it keeps working,
/// with those steps skipped, while a collaborator is not in the scene.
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
