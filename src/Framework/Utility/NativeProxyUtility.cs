using BeadBench.Engine;

namespace Orvella.Utility;

/// <summary>
/// Native plug-ins answer through engine messages addressed to a scene object by its exact name;
/// this keeps one persistent object per name carrying the component that receives them.
/// </summary>
public static class NativeProxyUtility
{
    public static T? GetOrAddNativeProxy<T>(string name)
        where T : Component, new()
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("A native proxy needs a name.");
            return null;
        }

        var existing = GameObject.Find(name);
        if (existing is not null && existing.IsAlive)
        {
            var found = existing.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }

            Log.ErrorFormat("Scene object '{0}' exists but carries no {1}; native answers to it would be lost.", name, typeof(T).Name);
            return null;
        }

        var proxy = new GameObject(name);
        EngineObject.MarkPersistent(proxy);
        return proxy.AddComponent<T>();
    }

    /// <summary>Destroys the proxy object of that name when it carries a <typeparamref name="T"/>.</summary>
    public static bool RemoveNativeProxy<T>(string name)
        where T : Component, new()
    {
        var existing = string.IsNullOrEmpty(name) ? null : GameObject.Find(name);
        if (existing?.GetComponent<T>() is null)
        {
            return false;
        }

        EngineObject.Destroy(existing);
        return true;
    }
}
