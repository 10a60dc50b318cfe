namespace BeadBench.Engine;

/// <summary>
/// Runs the engine: owns the world, steps frames and feeds input. Tests and the desktop program
/// both use it. Only one host exists at a time; creating one resets the engine's static state.
/// A frame: dispatcher work, scene operations, early systems, fixed steps, updates, sequences,
/// late updates, systems, rendering (<see cref="Rendering"/>), end-of-frame sequences, destruction.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? current;
    private readonly EngineHostOptions options;
    private bool disposed;

    public EngineHost(EngineHostOptions? options = null)
    {
        this.options = options ?? new EngineHostOptions();
        current?.Dispose();

        Time.Reset();
        Input.Reset();
        MainThreadDispatcher.Reset();
        EngineConsole.ClearSinks();
        Console = new ConsoleCapture();
        EngineConsole.AddSink(Console);

        World = new World();
        World.SetCurrent(World);
        Pointer = new PointerDriver(this);
        ScreenWidth = this.options.ScreenWidth;
        ScreenHeight = this.options.ScreenHeight;
        current = this;
    }

    public static EngineHost? Current => current;

    public World World { get; }

    /// <summary>Every console entry since the host started.</summary>
    public ConsoleCapture Console { get; }

    public PointerDriver Pointer { get; }

    public EngineHostOptions Options => options;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Raised each frame after late updates, where a window draws the world.</summary>
    public event Action? Rendering;

    public void Resize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void Step() => Step(options.FrameTime);

    /// <summary>Runs one frame of the given real duration in seconds.</summary>
    public void Step(float frameTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Time.BeginFrame(frameTime);
        Input.BeginFrame();
        MainThreadDispatcher.Drain();
        World.Scenes.Advance();
        World.EarlyUpdate();
        World.RunFixedSteps();
        World.RunUpdate();
        World.RunLateUpdate();
        Rendering?.Invoke();
        World.RunEndOfFrame();
    }

    public void RunFrames(int frames, float? frameTime = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(frameTime ?? options.FrameTime);
        }
    }

    /// <summary>Steps until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000, float? frameTime = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(frameTime ?? options.FrameTime);
        }

        return condition();
    }

    /// <summary>Steps for the given seconds of real time.</summary>
    public void RunSeconds(float seconds, float? frameTime = null)
    {
        float dt = frameTime ?? options.FrameTime;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(frames, dt);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        World.Shutdown();
        EngineConsole.RemoveSink(Console);
        if (current == this)
        {
            current = null;
            World.SetCurrent(null);
        }
    }
}
