using System.Collections.Concurrent;
using System.Reflection;

namespace BeadBench.Engine;

/// <summary>
/// Named-method messages to scene objects: how native plug-ins answer. A message names an object
/// exactly, a method and one string argument; it is delivered on the main thread.
/// </summary>
public static class EngineMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    /// <summary>Queues a message from any thread; delivered at the next frame to the active object with that exact name.</summary>
    public static void Send(string objectName, string methodName, string? argument) =>
        MainThreadDispatcher.Enqueue(() => DeliverNow(objectName, methodName, argument));

    /// <summary>Delivers a message at once; main thread only. False (with a warning) when no active object has that name.</summary>
    public static bool DeliverNow(string objectName, string methodName, string? argument)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            EngineConsole.Warning($"Message '{methodName}' dropped: no active object named '{objectName}'.");
            return false;
        }

        return Deliver(target, methodName, argument);
    }

    internal static bool Deliver(GameObject target, string methodName, string? argument)
    {
        bool delivered = false;
        foreach (var component in target.components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var method = methodCache.GetOrAdd((component.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 1 ? [argument] : null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                World.Report(e.InnerException, component);
            }
        }

        if (!delivered)
        {
            EngineConsole.Warning($"Message '{methodName}' has no receiver on '{target.Name}'.", target);
        }

        return delivered;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name)
                {
                    continue;
                }

                var p = m.GetParameters();
                if (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string)))
                {
                    return m;
                }
            }
        }

        return null;
    }
}
