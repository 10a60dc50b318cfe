/*
 * Exercises the main-thread queue of ThreadUtility and its helpers that run a method on a worker
 * thread. That class keeps its state in statics, so the constructor and Dispose both reset it, and
 * the ConsoleScope collects the log lines that the assertions read. The queue tests add callbacks,
 * name the current thread with SetMainThreadId and drain the queue by calling
 * InvokeAwaitingCallbacks themselves. The worker tests wait for the thread or its callback before
 * they look at the log.
 */
using BeadBench.Engine;
using Orvella.Utility;

namespace Orvella.Tests.Foundation;

public sealed class ThreadUtilityTests : IDisposable
{
    private readonly ConsoleScope console = new();

    public ThreadUtilityTests() => ThreadUtility.ResetForTests();

    public void Dispose()
    {
        ThreadUtility.ResetForTests();
        console.Dispose();
    }

    [Fact]
    public void BeforeTheMainThreadIsKnownEverythingIsQueued()
    {
        var ran = 0;
        Assert.False(ThreadUtility.IsMainThread);
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        ThreadUtility.ExecuteOnMainThread(null);
        Assert.Equal(0, ran);

        // The thread is named only after queuing, so callbacks from the time before are shown to
        // be kept for the first dispatch.
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(1, ran);
        Assert.Empty(console.Entries);
    }

    [Fact]
    public void OnTheMainThreadItRunsAtOnceAndWarnsUntilTheQueueIsRun()
    {
        ThreadUtility.SetMainThreadId();
        var ran = 0;
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        Assert.Equal(2, ran);
        Assert.Equal(2, console.Capture.Count(ConsoleSeverity.Warning));
        Assert.Contains("InvokeAwaitingCallbacks", console.Messages(ConsoleSeverity.Warning)[0], StringComparison.Ordinal);

        // Until a first dispatch each immediate call costs one warning, hence two. After it the
        // third call still runs at once, but the count stays at 2.
        ThreadUtility.InvokeAwaitingCallbacks();
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        Assert.Equal(3, ran);
        Assert.Equal(2, console.Capture.Count(ConsoleSeverity.Warning));
    }

    [Fact]
    public void WorkerCallbacksRunInOrderAtTheNextDispatchAndLaterOnesWait()
    {
        ThreadUtility.SetMainThreadId();
        var order = new List<int>();
        var mainId = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        // Four threads with 250 calls each give the 1000 entries expected below. The list has no
        // lock and needs none as long as the callbacks run on the dispatching thread alone.
        var workers = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (var n = 0; n < 250; n++)
            {
                ThreadUtility.ExecuteOnMainThread(() => ranOn.Add(Environment.CurrentManagedThreadId));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var worker = new Thread(() =>
        {
            ThreadUtility.ExecuteOnMainThread(() => order.Add(1));
            ThreadUtility.ExecuteOnMainThread(() =>
            {
                order.Add(2);
                // Added while the batch is running, so it has to wait: the first dispatch ends
                // with [1, 2], the second appends 3.
                ThreadUtility.AwaitingCallbacks += () => order.Add(3);
            });
        });
        worker.Start();
        worker.Join();

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(1000, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainId, id));
        Assert.Equal([1, 2], order);

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal([1, 2, 3], order);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheRestOfItsBatchStillRuns()
    {
        var ran = new List<int>();
        for (var i = 0; i < 100; i++)
        {
            // A for loop has one variable for all its rounds; without this copy the callbacks
            // would all see 100.
            var n = i;
            ThreadUtility.ExecuteOnMainThread(n == 9 ? () => throw new InvalidOperationException("tenth") : () => ran.Add(n));
        }

        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        // A second dispatch must find nothing left; a batch that was run again would double the
        // numbers and log the exception twice.
        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.Equal(Enumerable.Range(0, 100).Where(n => n != 9), ran);
        Assert.Contains("tenth", Assert.Single(console.Messages(ConsoleSeverity.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void WorkerLogsSuccessAndCallsBack()
    {
        var done = new ManualResetEventSlim();
        var thread = ThreadUtility.RunMethodInThread(BuildCache, done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        thread.Join();

        Assert.Equal(nameof(BuildCache), thread.Name);
        Assert.Equal(["[Thread / BuildCache] Started", "[Thread / BuildCache] Result: Success"], console.Messages(ConsoleSeverity.Info));
    }

    [Fact]
    public void WorkerFailureIsLoggedThenTheResultThenTheCallback()
    {
        var done = new ManualResetEventSlim();
        var callbackSawResult = false;
        ThreadUtility.RunMethodInThread(Fail, () =>
        {
            // Reading the log inside the callback proves the order: the result line is written
            // before the callback runs.
            callbackSawResult = console.Messages(ConsoleSeverity.Info).Contains("[Thread / Fail] Result: Unexpected error");
            done.Set();
        }).Join();

        Assert.True(done.IsSet);
        Assert.True(callbackSawResult);
        var error = Assert.Single(console.Messages(ConsoleSeverity.Error));
        Assert.StartsWith("Exception while executing thread:\nSystem.InvalidOperationException: bead bin jammed", error, StringComparison.Ordinal);
    }

    [Fact]
    public void EmptyTargetLogsAndNeverCallsBack()
    {
        var called = false;
        // Even with a null target a thread comes back that can be joined, so callers need no null
        // check on it.
        ThreadUtility.RunMethodInThread(null, () => called = true).Join();
        ThreadUtility.RunMethodInThreadAsync(null, () => called = true).Join();

        Assert.False(called);
        Assert.Equal(["Target method passed to the thread is null", "Target method passed to the thread is null"], console.Messages(ConsoleSeverity.Error));
    }

    [Theory]
    [InlineData("ok", "Success", 0)]
    [InlineData("cancel", "Async task cancelled.", 0)]
    [InlineData("fail", "Unexpected error", 1)]
    public async Task AsyncWorkerAwaitsTheTaskBeforeReporting(string outcome, string result, int errors)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Each variant waits on the gate first, so the test decides when the task ends. A
        // cancelled task counts as a result of its own and logs no error, unlike the failing one.
        Func<Task> target = outcome switch
        {
            "ok" => () => gate.Task,
            "cancel" => async () => { await gate.Task; throw new TaskCanceledException(); },
            _ => async () => { await gate.Task; throw new InvalidOperationException("broken"); },
        };

        ThreadUtility.RunMethodInThreadAsync(target, () => done.SetResult()).Join();
        // The worker thread has already ended while the gate is still closed; the callback hangs
        // on the task, not on the thread.
        Assert.False(done.Task.IsCompleted);
        gate.SetResult();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal($"[Thread / {target.Method.Name}] Result: {result}", console.Messages(ConsoleSeverity.Info)[^1]);
        Assert.Equal(errors, console.Capture.Count(ConsoleSeverity.Error));
    }

    private static void BuildCache()
    {
    }

    private static void Fail() => throw new InvalidOperationException("bead bin jammed");
}
