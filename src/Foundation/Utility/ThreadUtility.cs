namespace Orvella.Utility;

/// <summary>
/// Knows the main thread, queues callbacks for it and starts named worker threads. The queue is
/// the only state shared between threads: adding is a compare-and-swap loop on the combined
/// delegate, taking is one atomic exchange, and callbacks run only where the frame-loop host
/// calls <see cref="InvokeAwaitingCallbacks"/>.
/// </summary>
public static class ThreadUtility
{
    private static bool wasDispatched;
    private static int mainThreadId;
    private static Action? awaitingCallbacks;

    public static event Action AwaitingCallbacks
    {
        add
        {
            Action? current;
            do
            {
                current = Volatile.Read(ref awaitingCallbacks);
            }
            while (Interlocked.CompareExchange(ref awaitingCallbacks, (Action?)Delegate.Combine(current, value), current) != current);
        }

        remove
        {
            Action? current;
            do
            {
                current = Volatile.Read(ref awaitingCallbacks);
            }
            while (Interlocked.CompareExchange(ref awaitingCallbacks, (Action?)Delegate.Remove(current, value), current) != current);
        }
    }

    /// <summary>No thread counts as the main one before <see cref="SetMainThreadId"/>.</summary>
    public static bool IsMainThread
    {
        get
        {
            var id = Volatile.Read(ref mainThreadId);
            return id != 0 && id == Environment.CurrentManagedThreadId;
        }
    }

    public static void SetMainThreadId() => Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);

    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        var onMain = IsMainThread;
        if (!Volatile.Read(ref wasDispatched) && onMain)
        {
            Log.Warning("ThreadUtility main-thread dispatch method was never called. Invoke ThreadUtility.InvokeAwaitingCallbacks every frame or install the framework's EngineHostService.");
        }

        if (onMain)
        {
            callback();
            return;
        }

        AwaitingCallbacks += callback;
    }

    /// <summary>
    /// Runs what was queued before this call, in order; anything queued meanwhile waits for the next
    /// call. A callback that throws is logged and the rest of the batch still runs, as the engine's
    /// main-thread dispatcher does: the batch was taken off the queue, so a callback skipped now
    /// would be lost for good.
    /// </summary>
    public static void InvokeAwaitingCallbacks()
    {
        Volatile.Write(ref wasDispatched, true);
        var taken = Interlocked.Exchange(ref awaitingCallbacks, null);
        if (taken is null)
        {
            return;
        }

        foreach (var callback in Delegate.EnumerateInvocationList(taken))
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.ErrorFormat("Exception in a callback waiting for the main thread:\n{0}", e);
            }
        }
    }

    public static Thread RunMethodInThread(Action? targetMethod, Action? callback)
    {
        var thread = new Thread(argument => RunTarget(argument as Action, callback))
        {
            Name = targetMethod?.Method.Name,
            IsBackground = true,
        };
        thread.Start(targetMethod);
        return thread;
    }

    public static Thread RunMethodInThreadAsync(Func<Task>? targetMethod, Action? callback)
    {
        var thread = new Thread(argument => _ = RunTargetAsync(argument as Func<Task>, callback))
        {
            Name = targetMethod?.Method.Name,
            IsBackground = true,
        };
        thread.Start(targetMethod);
        return thread;
    }

    internal static void ResetForTests()
    {
        Volatile.Write(ref wasDispatched, false);
        Volatile.Write(ref mainThreadId, 0);
        Interlocked.Exchange(ref awaitingCallbacks, null);
    }

    private static void RunTarget(Action? targetMethod, Action? callback)
    {
        if (targetMethod is null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }

        var name = targetMethod.Method.Name;
        var result = "Unexpected error";
        try
        {
            Log.InfoFormat("[Thread / {0}] Started", name);
            result = "Success";
            targetMethod();
        }
        catch (Exception e)
        {
            result = Describe(e, name);
        }
        finally
        {
            Finish(name, result, callback);
        }
    }

    private static async Task RunTargetAsync(Func<Task>? targetMethod, Action? callback)
    {
        if (targetMethod is null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }

        var name = targetMethod.Method.Name;
        var result = "Unexpected error";
        try
        {
            Log.InfoFormat("[Thread / {0}] Started", name);
            result = "Success";
            await targetMethod().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            result = "Async task cancelled.";
        }
        catch (Exception e)
        {
            result = Describe(e, name);
        }
        finally
        {
            Finish(name, result, callback);
        }
    }

    private static string Describe(Exception e, string name)
    {
        try
        {
            if (e is ThreadAbortException)
            {
                Log.Error("Thread aborted while executing " + name);
                return "Aborted";
            }

            if (e.InnerException is ThreadAbortException)
            {
                Log.Error("Thread aborted with nested exception while executing " + name);
                return "Aborted with nested exception";
            }

            Log.ErrorFormat("Exception while executing thread:\n{0}", e);
        }
        catch (Exception)
        {
            // Reporting must not stop the result line and the callback below.
        }

        return "Unexpected error";
    }

    private static void Finish(string name, string result, Action? callback)
    {
        try
        {
            Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        }
        catch (Exception)
        {
            // A failing output must not cost the caller its callback.
        }

        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            // An exception escaping a worker thread ends the process; report it instead.
            Log.ErrorFormat("Exception in the callback of thread {0}:\n{1}", name, e);
        }
    }
}
