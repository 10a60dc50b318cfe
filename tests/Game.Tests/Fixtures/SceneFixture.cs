using BeadBench.Engine;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Tests.Fixtures;

internal static class SceneFixture
{
    /// <summary>Opens an empty scene so objects created by a test have a scene to live in.</summary>
    public static void OpenEmptyScene(EngineHost host, string name = "Test")
    {
        SceneManager.Register(name, static _ => { });
        SceneManager.LoadScene(name);
        host.Step();
    }

    /// <summary>The game's bin row, empty until a colour set is laid out.</summary>
    public static BinLayoutControl BinRow() => Create<BinLayoutControl>("Bin Layout", b => b.binObject = BeadBinTemplate.Create());

    /// <summary>Adds a component to an inactive object, lets the test set its fields, then activates it.</summary>
    public static T Create<T>(string name, Action<T>? setUp = null)
        where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        setUp?.Invoke(component);
        go.SetActive(true);
        return component;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes, on inactive objects too.</summary>
    public static List<T> All<T>()
        where T : Component
    {
        var found = new List<T>();
        var part = new List<T>();
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            foreach (var root in SceneManager.GetSceneAt(i).GetRootGameObjects())
            {
                part.Clear();
                root.GetComponentsInChildren(part, includeInactive: true);
                found.AddRange(part.Where(c => c.IsAlive));
            }
        }

        return found;
    }
}
