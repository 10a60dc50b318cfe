namespace BeadBench.Engine;

/// <summary>
/// Something attached to a scene object. Lifecycle, in order:
/// <see cref="Awake"/> once when the object is first active in a scene (after the whole scene or
/// clone is built), <see cref="OnEnable"/> each time it becomes active and enabled,
/// <see cref="OnDisable"/> when either stops, and <see cref="OnDestroy"/> at the end of the frame
/// it was destroyed in (only if it was awoken). Per-frame callbacks live on <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;
    private bool enabled = true;

    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool enableCalled;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>Disabled components keep their state but get no per-frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            World.Current.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in a scene.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is { activeInHierarchy: true, IsTemplate: false } && !IsDestroyed;

    internal void Attach(GameObject owner) => gameObject = owner;

    internal void SetEnabledSilently(bool value) => enabled = value;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();
}
