using Orvella.Utility;

namespace Orvella;

/// <summary>
/// Base of services whose start finishes later (a download, a native answer). The outcome events
/// are raised on the main thread, however the start completes.
/// </summary>
public abstract class AsyncCoreService : ICoreService
{
    private int generation;

    public event Action? WillInitialize;

    public event Action? InitializationSucceeded;

    public event Action<Exception>? InitializationFailed;

    public event Action? WillDeinitialize;

    public event Action? Deinitialized;

    public bool IsInitialized { get; private set; }

    public bool IsInitializing { get; private set; }

    public void Initialize()
    {
        if (IsInitialized || IsInitializing)
        {
            return;
        }

        IsInitializing = true;
        var current = ++generation;
        WillInitialize?.Invoke();
        Task task;
        try
        {
            task = InitializeAsync();
        }
        catch (Exception e)
        {
            task = Task.FromException(e);
        }

        if (task.IsCompleted)
        {
            ThreadUtility.ExecuteOnMainThread(() => Complete(task, current));
        }
        else
        {
            task.ContinueWith(t => ThreadUtility.ExecuteOnMainThread(() => Complete(t, current)), TaskScheduler.Default);
        }
    }

    public void Deinitialize()
    {
        if (!IsInitialized && !IsInitializing)
        {
            return;
        }

        WillDeinitialize?.Invoke();
        generation++;
        IsInitializing = false;
        IsInitialized = false;
        try
        {
            DeinitializeService();
        }
        finally
        {
            Deinitialized?.Invoke();
        }
    }

    /// <summary>The start; the service counts as initialised when the task succeeds.</summary>
    protected abstract Task InitializeAsync();

    protected virtual void DeinitializeService()
    {
    }

    private void Complete(Task task, int started)
    {
        if (started != generation)
        {
            // Deinitialised (and perhaps started again) while this start was still running.
            return;
        }

        IsInitializing = false;
        if (task.IsCompletedSuccessfully)
        {
            IsInitialized = true;
            InitializationSucceeded?.Invoke();
        }
        else
        {
            var error = task.Exception?.GetBaseException() ?? (Exception)new OperationCanceledException("Service initialization was cancelled.");
            InitializationFailed?.Invoke(error);
        }
    }
}
