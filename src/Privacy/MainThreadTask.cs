using System.Runtime.CompilerServices;
using BeadBench.Engine;

namespace Orvella.Privacy;

/// <summary>
/// Awaiting a task and carrying on on the engine's main thread. When the task finishes there (as
/// views and the device answer normally do) the rest runs at once; when it finishes anywhere
/// else, or the runtime hands the continuation to the thread pool, the rest waits for the next
/// frame on the main thread. Consent state and the screens it opens are main-thread only.
/// </summary>
internal static class MainThreadTask
{
    public static MainThreadAwaitable OnMainThread(this Task task) => new(task);

    public static MainThreadAwaitable<T> OnMainThread<T>(this Task<T> task) => new(task);

    private static void Continue(Action continuation)
    {
        if (MainThreadDispatcher.IsMainThread)
        {
            continuation();
        }
        else
        {
            MainThreadDispatcher.Enqueue(continuation);
        }
    }

    internal readonly struct MainThreadAwaitable(Task task) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => task.IsCompleted && MainThreadDispatcher.IsMainThread;

        public MainThreadAwaitable GetAwaiter() => this;

        public void GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => task.ConfigureAwait(false).GetAwaiter().OnCompleted(() => Continue(continuation));

        public void UnsafeOnCompleted(Action continuation) => task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => Continue(continuation));
    }

    internal readonly struct MainThreadAwaitable<T>(Task<T> task) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => task.IsCompleted && MainThreadDispatcher.IsMainThread;

        public MainThreadAwaitable<T> GetAwaiter() => this;

        public T GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => task.ConfigureAwait(false).GetAwaiter().OnCompleted(() => Continue(continuation));

        public void UnsafeOnCompleted(Action continuation) => task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => Continue(continuation));
    }
}
