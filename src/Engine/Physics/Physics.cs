using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Ray casts and settings of the current world's physics simulation (<see cref="PhysicsWorld"/>).
/// </summary>
public static class Physics
{
    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = LayerMask.Everything;

    private static World? cachedWorld;
    private static PhysicsWorld? cachedSimulation;

    /// <summary>The simulation of <see cref="World.Current"/>, created on first use.</summary>
    public static PhysicsWorld Simulation
    {
        get
        {
            var world = World.Current;
            if (!ReferenceEquals(world, cachedWorld) || cachedSimulation is null)
            {
                cachedSimulation = world.GetSystem<PhysicsWorld>();
                cachedWorld = world;
            }

            return cachedSimulation;
        }
    }

    public static Vector3 Gravity
    {
        get => Simulation.Gravity;
        set => Simulation.Gravity = value;
    }

    /// <summary>
    /// Casts the ray against the colliders whose object's layer is in <paramref name="layerMask"/>
    /// and reports the first one hit no farther than <paramref name="maxDistance"/>.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
        => Simulation.Raycast(ray, maxDistance, layerMask, out hit);

    /// <summary>Casts the ray against colliders on every layer, up to <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
        => Simulation.Raycast(ray, maxDistance, AllLayers, out hit);

    /// <summary>Casts the ray without a length limit against colliders on every layer.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit)
        => Simulation.Raycast(ray, float.PositiveInfinity, AllLayers, out hit);
}
