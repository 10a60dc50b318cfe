/*
 * Checks how outside input reaches the engine's main thread: work queued from another thread,
 * messages addressed to an object by name, and pointer presses. Each test queues its input first
 * and then calls host.Step(), because the results are expected only once a frame has run. xUnit
 * creates the class anew for each test, so each one works with its own EngineHost and disposes it
 * at the end.
 */
using System.Collections;
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Engine.Tests;

public sealed class DispatchTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Send names the handler in a string, so renaming OnNativeAnswer means changing the
        /// strings in the test too.
        /// </summary>
        public List<string?> Received { get; } = [];

        public void OnNativeAnswer(string payload) => Received.Add(payload);
    }

    [Fact]
    public async Task WorkFromAnotherThreadRunsOnTheMainThreadAtTheNextStep()
    {
        int ranOn = -1;
        var routineSteps = new List<int>();
        IEnumerator Routine()
        {
            routineSteps.Add(Time.FrameCount);
            yield return null;
            routineSteps.Add(Time.FrameCount);
        }

        // Awaiting the task guarantees both items are queued before the assertion that nothing has
        // run yet.
        await Task.Run(() =>
        {
            MainThreadDispatcher.Enqueue(() => ranOn = Environment.CurrentManagedThreadId);
            MainThreadDispatcher.Enqueue(Routine());
        });

        Assert.Equal(-1, ranOn);
        // Read after the await, which may resume on a different thread; what counts is the thread
        // that calls Step.
        int mainThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(mainThread, ranOn);
        host.Step();
        Assert.Equal([1, 2], routineSteps);
    }

    [Fact]
    public void EngineMessagesReachTheObjectWithThatExactName()
    {
        var receiver = new GameObject("NativeBridge").AddComponent<Receiver>();
        // Differs only in case, so a lookup that ignored case could deliver here and leave the
        // asserted list empty.
        new GameObject("nativebridge").AddComponent<Receiver>();
        EngineMessages.Send("NativeBridge", "OnNativeAnswer", "{\"ok\":true}");
        EngineMessages.Send("Missing", "OnNativeAnswer", "x");
        host.Step();

        Assert.Equal(["{\"ok\":true}"], receiver.Received);
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "Missing"));
    }

    [Fact]
    public void PointerEdgesAreSeenForOneFrameEachEvenForAQuickTap()
    {
        var p = new Vector2(100, 200);
        host.Pointer.Press(p);
        // Both edges fall between two steps, so a single frame has to report the press and the
        // release.
        host.Pointer.Release();
        host.Step();
        Assert.True(Input.PointerPressed);
        Assert.True(Input.PointerReleased);
        Assert.Equal(p, Input.PointerPosition);

        host.Pointer.Press(p);
        host.Step();
        Assert.True(Input.PointerPressed && Input.PointerHeld);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        host.Step();
        Assert.False(Input.PointerPressed);
        Assert.True(Input.PointerHeld);
        host.Pointer.Release();
        host.Step();
        Assert.True(Input.PointerReleased);
        Assert.False(Input.PointerHeld);
        host.Step();
        // The ended touch is gone one frame after its release was reported.
        Assert.Equal(0, Input.TouchCount);
    }
}
