namespace BeadBench.Engine;

/// <summary>
/// Base of everything that lives in a scene: scene objects and their components.
/// Destruction is deferred to the end of the frame; <see cref="IsDestroyed"/> turns true then.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been removed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a <see cref="Destroy"/> call and the end of that frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Alive: not destroyed and not marked for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !IsPendingDestroy;

    public static bool Exists(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Marks an object for removal at the end of the frame (or after a delay of game time).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        World.Current.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene loads.</summary>
    public static void MarkPersistent(EngineObject obj)
    {
        var gameObject = obj switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => null,
        };
        if (gameObject is null)
        {
            return;
        }

        var root = gameObject.Transform.Root.GameObject;
        if (root != gameObject)
        {
            EngineConsole.Warning($"Only root objects can be persistent; making the root '{root.Name}' persistent.", gameObject);
        }

        SceneManager.MoveGameObjectToScene(root, SceneManager.PersistentScene);
    }

    /// <summary>
    /// Clones a scene object or template with its whole hierarchy and components. References that
    /// point into the cloned hierarchy are remapped to the clone; references outside are kept.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject
        => ObjectCloner.Clone(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
        => ObjectCloner.Clone(original, parent, false, position, rotation);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
