using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Scenes;

/// <summary>
/// The environment scene "With Desk": the workbench the player strings beads on, the shop counter
/// behind it with the customer queue in front of it, and the game manager with its scene points.
/// The camera looks along +z over the bench towards the counter.
/// </summary>
internal static class DeskScene
{
    public const string Name = SceneLoadManager.DefaultEnvironmentScene;

    /// <summary>Where the customers stand, front (the serving place, at the counter) first.</summary>
    public static readonly Vector3[] QueuePositions =
    [
        new(0f, 0f, 5.2f),
        new(1.6f, 0f, 6.4f),
        new(3.2f, 0f, 7.6f),
    ];

    public static readonly Vector3 MidPoint = new(0f, 1.15f, 0.2f);
    public static readonly Vector3 HookSpawnPoint = new(0f, 2.1f, 0.4f);

    public static void Build(Scene scene)
    {
        var points = new GameObject("Scene Points");
        var mid = new GameObject("Mid Point", points.Transform);
        mid.Transform.Position = MidPoint;
        var hookSpawn = new GameObject("Hook Spawn Point", points.Transform);
        hookSpawn.Transform.Position = HookSpawnPoint;

        var queue = new GameObject("Customer Queue");
        var positions = new Transform[QueuePositions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var slot = new GameObject($"Queue Position {i}", queue.Transform);
            slot.Transform.Position = QueuePositions[i];
            positions[i] = slot.Transform;
        }

        // Fields are set while the scene is built; the manager's creation runs once the scene is complete.
        var manager = new GameObject("Game Manager").AddComponent<GameManager>();
        manager.midPointTransform = mid.Transform;
        manager.characterTransformPositions = positions;
    }
}
