namespace BeadBench.Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, a transform and components. Objects belong to
/// a scene; an object in no scene is a template (callbacks never run on it, it can be cloned).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private string name;
    private int layer;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene? scene;

    /// <summary>Creates an active object in the scene being built, or else in the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, SceneManager.CreationScene)
    {
    }

    /// <summary>Creates an active object as a child of <paramref name="parent"/>, in the parent's scene.</summary>
    public GameObject(string name, Transform parent)
        : this(name, parent.GameObject.scene, parent)
    {
    }

    private GameObject(string name, Scene? scene, Transform? parent = null, bool withTransform = true)
    {
        this.name = name ?? "GameObject";
        Transform = withTransform ? new Transform() : null!;
        if (withTransform)
        {
            Transform.Attach(this);
            components.Add(Transform);
        }

        if (parent is not null)
        {
            layer = parent.GameObject.layer;
            Transform.SetParentInternal(parent, false);
        }
        else
        {
            scene?.AddRoot(this);
        }

        if (withTransform)
        {
            RefreshLiveness(scene);
        }
    }

    /// <summary>
    /// Creates a template: an object in no scene. It receives no callbacks; its components are
    /// set up as data and it is brought to life by <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>.
    /// </summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null);

    internal static GameObject CreateForClone(string name, Transform transform)
    {
        var go = new GameObject(name, null, null, withTransform: false);
        go.Transform = transform;
        transform.Attach(go);
        go.components.Add(transform);
        return go;
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene this object belongs to; null for templates.</summary>
    public Scene? Scene => scene;

    public bool IsTemplate => scene is null;

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                EngineConsole.Error($"Layer {value} is out of range 0-31.", this);
                return;
            }

            layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        RefreshHierarchyActivity();
    }

    internal void RefreshHierarchyActivity() => RefreshLiveness(scene);

    /// <summary>
    /// Recomputes activity and scene membership for this object and everything below it, and runs
    /// the enable/disable callbacks for objects that came alive (active in a scene) or stopped being so.
    /// </summary>
    internal void RefreshLiveness(Scene? newScene)
    {
        var parent = Transform.Parent;
        bool active = activeSelf && (parent is null || parent.GameObject.activeInHierarchy);
        bool wasAlive = activeInHierarchy && scene is not null;
        activeInHierarchy = active;
        scene = newScene;
        bool alive = active && newScene is not null && !IsDestroyed;
        if (alive && !wasAlive)
        {
            World.Current.OnBecameActive(this);
        }
        else if (!alive && wasAlive)
        {
            World.Current.OnBecameInactive(this);
        }

        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshLiveness(newScene);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component, bool runCallbacks = true)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("A scene object has exactly one transform.");
        }

        component.Attach(this);
        components.Add(component);
        if (runCallbacks)
        {
            World.Current.OnComponentAdded(component);
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed)
            {
                return components[i];
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return [.. found];
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>First component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!includeInactive && !child.activeSelf)
            {
                continue;
            }

            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return [.. found];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls every method named <paramref name="methodName"/> that takes one string (or nothing) on
    /// this object's components. This is how native plug-ins answer the game.
    /// </summary>
    public bool SendMessage(string methodName, string? argument = null) => EngineMessages.Deliver(this, methodName, argument);

    /// <summary>The first active scene object with exactly this name, in any loaded scene.</summary>
    public static GameObject? Find(string name) => SceneManager.FindActiveObject(name);

    internal IReadOnlyList<Component> Components => components;
}
