using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace BeadBench.Engine;

/// <summary>
/// An event a scene binds to a public method, as buttons and rewarded-ad buttons do. Persistent
/// listeners name a component and a method (optionally with a constant argument); they are copied
/// with the object when it is instantiated and point at the clone's components. Runtime listeners
/// added from code belong to this instance only and are not copied.
/// </summary>
[Serializable]
public sealed class SceneEvent
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> methodCache = new();

    private readonly List<PersistentCall> persistentCalls = [];

    [NonSerialized]
    private List<Action>? listeners;

    public int PersistentListenerCount => persistentCalls.Count;

    public int ListenerCount => listeners?.Count ?? 0;

    /// <summary>Name of the method the scene binding at <paramref name="index"/> calls.</summary>
    public string GetPersistentMethodName(int index) => persistentCalls[index].MethodName;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (listeners ??= new List<Action>(2)).Add(listener);
    }

    public void RemoveListener(Action listener) => listeners?.Remove(listener);

    /// <summary>Removes the runtime listeners; scene bindings stay.</summary>
    public void RemoveAllListeners() => listeners?.Clear();

    /// <summary>Binds a public method without parameters of <paramref name="target"/>.</summary>
    public void AddPersistentListener(Component target, string methodName) => AddCall(target, methodName, null, null);

    /// <summary>Binds a public method taking one integer, called with the constant <paramref name="argument"/>.</summary>
    public void AddPersistentListener(Component target, string methodName, int argument) => AddCall(target, methodName, typeof(int), argument);

    /// <summary>Binds a public method taking one string, called with the constant <paramref name="argument"/>.</summary>
    public void AddPersistentListener(Component target, string methodName, string argument) => AddCall(target, methodName, typeof(string), argument);

    /// <summary>Binds a public method taking one bool, called with the constant <paramref name="argument"/>.</summary>
    public void AddPersistentListener(Component target, string methodName, bool argument) => AddCall(target, methodName, typeof(bool), argument);

    public void RemoveAllPersistentListeners() => persistentCalls.Clear();

    /// <summary>
    /// Calls the scene bindings in the order they were added, then the runtime listeners. Each
    /// handler runs even when an earlier one throws (the failure is logged), and handlers may
    /// remove themselves while the event runs.
    /// </summary>
    public void Invoke()
    {
        for (int i = 0; i < persistentCalls.Count; i++)
        {
            persistentCalls[i].Invoke();
        }

        if (listeners is null || listeners.Count == 0)
        {
            return;
        }

        int count = listeners.Count;
        var snapshot = ArrayPool<Action>.Shared.Rent(count);
        listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i]();
                }
                catch (Exception e)
                {
                    World.Report(e, snapshot[i].Target);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Action>.Shared.Return(snapshot);
        }
    }

    private void AddCall(Component target, string methodName, Type? argumentType, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (Resolve(target.GetType(), methodName, argumentType) is null)
        {
            string parameter = argumentType is null ? string.Empty : argumentType.Name;
            throw new ArgumentException($"{target.GetType().Name} has no public method {methodName}({parameter}).", nameof(methodName));
        }

        persistentCalls.Add(new PersistentCall { Target = target, MethodName = methodName, ArgumentType = argumentType, Argument = argument });
    }

    private static MethodInfo? Resolve(Type type, string name, Type? argumentType)
        => methodCache.GetOrAdd((type, name, argumentType), static key =>
        {
            var (t, n, arg) = key;
            var method = t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public, arg is null ? Type.EmptyTypes : [arg]);
            return method is { ContainsGenericParameters: false } ? method : null;
        });

    [Serializable]
    private sealed class PersistentCall
    {
        public Component? Target;
        public string MethodName = string.Empty;
        public Type? ArgumentType;
        public object? Argument;

        public void Invoke()
        {
            if (Target is null || Target.IsDestroyed)
            {
                return;
            }

            var method = Resolve(Target.GetType(), MethodName, ArgumentType);
            if (method is null)
            {
                EngineConsole.Error($"Bound method {MethodName} is missing on {Target.GetType().Name} '{Target.Name}'.", Target);
                return;
            }

            try
            {
                method.Invoke(Target, ArgumentType is null ? null : [Argument]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                World.Report(e.InnerException, Target);
            }
        }
    }
}
