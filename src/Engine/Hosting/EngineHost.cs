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
        EngineRandom.Reset(this.options.RandomSeed);
        Input.Reset();
        MainThreadDispatcher.Reset();
        Application.Reset();
        Screen.Reset();
        Haptics.Reset();
        AssetBundle.Reset();
        Audio.Reset();
        EngineConsole.ClearSinks();
        Console = new ConsoleCapture();
        EngineConsole.AddSink(Console);
        if (this.options.ConsoleToStandardError)
        {
            EngineConsole.AddSink(new StandardErrorSink(this.options.StandardErrorMinimumSeverity));
        }

        bool persistent = this.options.DataFolder is not null;
        DataFolder = persistent
            ? Path.GetFullPath(this.options.DataFolder!)
            : Path.Combine(Path.GetTempPath(), $"beadbench-{Environment.ProcessId}-{Interlocked.Increment(ref temporaryFolders)}");
        Application.Configure(DataFolder, this.options.StreamingAssetsFolder, null, this.options.BatchMode);
        if (this.options.WriteLogFile)
        {
            logFile = new LogFileSink(this.options.LogFolder ?? Path.Combine(DataFolder, "logs"));
            EngineConsole.AddSink(logFile);
        }

        StoredSettings.Install(persistent ? SettingsStore.InFolder(DataFolder) : SettingsStore.CreateInMemory());

        World = new World();
        World.SetCurrent(World);
        Pointer = new PointerDriver(this);
        Keyboard = new KeyboardDriver(this);
        Resize(this.options.ScreenWidth, this.options.ScreenHeight);
        Application.IsPlaying = true;
        current = this;
    }

    private static int temporaryFolders;
    private readonly LogFileSink? logFile;

    /// <summary>The folder stored settings and saved files go to.</summary>
    public string DataFolder { get; }

    public static EngineHost? Current => current;

    public World World { get; }

    /// <summary>Every console entry since the host started.</summary>
    public ConsoleCapture Console { get; }

    public PointerDriver Pointer { get; }

    public KeyboardDriver Keyboard { get; }

    public EngineHostOptions Options => options;

    public int ScreenWidth => Screen.Width;

    public int ScreenHeight => Screen.Height;

    /// <summary>Raised each frame after late updates, where a window draws the world.</summary>
    public event Action? Rendering;

    /// <summary>Reports the application going to the background (true) or coming back (false), as a window does.</summary>
    public void SetApplicationPaused(bool paused) => Application.NotifyPauseChanged(paused);

    /// <summary>Reports the window gaining (true) or losing (false) focus.</summary>
    public void SetApplicationFocused(bool focused) => Application.NotifyFocusChanged(focused);

    public void Resize(int width, int height)
    {
        Screen.Width = Math.Max(1, width);
        Screen.Height = Math.Max(1, height);
    }

    public void Step() => Step(options.FrameTime);

    /// <summary>Runs one frame of the given real duration in seconds.</summary>
    public void Step(float frameTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);

        // Continuations of tasks completed during the frame run right there on the main thread,
        // as in the desktop program, whose main thread has no synchronisation context; a caller's
        // own context (a test runner's) would otherwise move them to other threads.
        var callerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            StepFrame(frameTime);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(callerContext);
        }
    }

    private void StepFrame(float frameTime)
    {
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
        StoredSettings.Tick(Time.UnscaledTime);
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
        Application.NotifyQuitting();
        World.Shutdown();
        StoredSettings.Save();
        Application.IsPlaying = false;
        EngineConsole.RemoveSink(Console);
        if (logFile is not null)
        {
            EngineConsole.RemoveSink(logFile);
            logFile.Dispose();
        }

        if (Options.DataFolder is null)
        {
            TryDeleteTemporaryFolder(DataFolder);
        }
        if (current == this)
        {
            current = null;
            World.SetCurrent(null);
        }
    }

    private static void TryDeleteTemporaryFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A file still open elsewhere; the system's temporary folder is cleaned eventually.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
