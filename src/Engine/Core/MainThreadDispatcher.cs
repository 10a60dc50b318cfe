using System.Collections;
using System.Collections.Concurrent;

namespace BeadBench.Engine;

/// <summary>
/// Accepts actions and routines from any thread and runs them on the main thread at the start of
/// the next frame step. Routines run as timed sequences on a persistent dispatcher object.
/// </summary>
public static class MainThreadDispatcher
{
    internal const string ObjectName = "[MainThreadDispatcher]";

    private static readonly ConcurrentQueue<Action> actions = new();
    private static readonly ConcurrentQueue<IEnumerator> routines = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static DispatcherBehaviour? runner;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static int PendingCount => actions.Count + routines.Count;

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Enqueue(action);
    }

    public static void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        routines.Enqueue(routine);
    }

    internal static void Reset()
    {
        actions.Clear();
        routines.Clear();
        runner = null;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        int count = actions.Count;
        while (count-- > 0 && actions.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                World.Report(e, null);
            }
        }

        count = routines.Count;
        while (count-- > 0 && routines.TryDequeue(out var routine))
        {
            Runner.StartSequence(routine);
        }
    }

    private static DispatcherBehaviour Runner
    {
        get
        {
            if (runner is null || !runner.IsAlive)
            {
                var go = new GameObject(ObjectName);
                EngineObject.MarkPersistent(go);
                runner = go.AddComponent<DispatcherBehaviour>();
            }

            return runner;
        }
    }

    private sealed class DispatcherBehaviour : Behaviour
    {
    }
}
