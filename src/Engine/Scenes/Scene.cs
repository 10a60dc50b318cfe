namespace BeadBench.Engine;

/// <summary>A loaded scene: a name, its build index and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new(16);

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for scenes that are not in it (the persistent scene).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => [.. roots];

    internal List<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
