namespace BeadBench.Engine;

/// <summary>
/// A scene load or unload running over several frames. Progress goes 0..1; a load whose
/// activation is held stops at 0.9 until <see cref="AllowSceneActivation"/> is set.
/// </summary>
public class AsyncOperation : IWaitCondition
{
    private Action<AsyncOperation>? completed;

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>False when the operation could not start (unknown scene); it never completes.</summary>
    public bool IsValid { get; internal init; } = true;

    /// <summary>For loads: when false the load waits at 0.9 before building the scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    bool IWaitCondition.IsComplete => IsDone;

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                World.Report(e, null);
            }
        }
    }
}
