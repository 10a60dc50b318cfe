/*
 * Checks the static Haptics class in both of its setups: with the recorder that a new EngineHost
 * provides, and with an installed device that throws.
 */
namespace BeadBench.Engine.Tests.Feedback;

public sealed class HapticsTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class ThrowingDevice : IHapticsDevice
    {
        public void Play(HapticType type) => throw new InvalidOperationException("motor gone");
    }

    [Fact]
    public void TapsAreRecordedWithTheirFrameAndANewHostStartsEmpty()
    {
        host.RunFrames(2);
        Haptics.Selection();
        host.RunFrames(1);
        Haptics.Light();
        Haptics.Medium();

        var recorder = Haptics.Recorder!;
        Assert.Equal([HapticType.Selection, HapticType.Light, HapticType.Medium], recorder.Events.Select(e => e.Type));
        // One frame runs between Selection and Light, so their frame numbers differ by exactly
        // one.
        Assert.Equal(recorder.Events[0].Frame + 1, recorder.Events[1].Frame);
        Assert.Equal(1, recorder.Count(HapticType.Light));

        // The recorder is read again from Haptics here, because the local variable still refers to
        // the first host's recorder.
        using var next = new EngineHost();
        Assert.Empty(Haptics.Recorder!.Events);
    }

    [Fact]
    public void FailingDeviceIsLoggedAndTheGameGoesOn()
    {
        // Installing a device takes the recorder's place, which is why Recorder is null at the
        // end.
        Haptics.Install(new ThrowingDevice());
        Haptics.Medium();
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "motor gone"));
        Assert.Null(Haptics.Recorder);
    }
}
