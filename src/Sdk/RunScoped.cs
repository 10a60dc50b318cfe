using BeadBench.Engine;

namespace BeadBench.Sdk;

/// <summary>
/// Static state that belongs to one run of the engine: a new engine world starts from a fresh
/// value, so a run never sees the previous run's objects, flags or subscribers. Main thread only.
/// </summary>
internal sealed class RunScoped<T>
    where T : class, new()
{
    private World? world;
    private T? value;

    public T Value
    {
        get
        {
            var current = World.Current;
            if (value is null || !ReferenceEquals(world, current))
            {
                world = current;
                value = new T();
            }

            return value;
        }
    }
}
