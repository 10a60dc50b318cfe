using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BeadBench.Desktop.Audio;
using BeadBench.Desktop.Overlay;
using BeadBench.Desktop.Rendering;
using BeadBench.Desktop.Screenshots;
using BeadBench.Engine;
using BeadBench.Game.Qa;
using BeadBench.Platform.Video;
using Orvella.Utility;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// The windowed frame loop: Raylib input goes into the engine, the engine steps once with the
/// real frame time, and its rendering callback draws the 3D scene, the UI and the overlays. The
/// game starts at its loader scene; --demo shows the renderer benchmark scene instead.
/// The game's own keys (the number keys, Space, Enter, Tab, the arrows, Esc, H) go into the engine
/// with the mouse; F11 toggles fullscreen, F12 saves a screenshot
/// into the data folder, F3 shows the performance overlay, F1 the SDK inspector. Losing focus or
/// being minimised is reported to the engine as a pause, as a phone reports the background.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly LaunchOptions options;
    private readonly EngineHost host;
    private readonly RenderQueue queue = new();
    private readonly List<RenderCamera> cameras = new(4);
    private readonly FrameTimings timings = new();
    private readonly PerformanceOverlay overlay = new();
    private readonly SdkInspector inspector = new();
    private WindowPauseReporter? pauseReporter;
    private readonly Stopwatch frameWatch = new();
    private readonly Stopwatch drawWatch = new();
    private SceneRenderer? renderer;
    private EdgeSmoothingPass? edgePass;
    private AntiAliasing antiAliasing;
    private TextureCache? textures;
    private EngineSceneCollector? collector;
    private Ui.UiRenderer? ui;
    private DesktopHaptics? haptics;
    private DesktopAudio? audio;
    private FfmpegVideoDecoder? videos;
    private AutoplayBot? bot;
    private NativeCaptureCleanup? nativeCaptures;
    private string? pendingScreenshot;
    private bool requestedScreenshotFailed;
    private double lastDrawMs;
    private float drawDeltaTime;
    private RunSummary? summary;
    private long screenshotBytes;

    public GameWindow(LaunchOptions options, EngineHost host)
    {
        this.options = options;
        this.host = host;
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow())
        {
            Console.Error.WriteLine($"BeadBench: could not open a window; {DisplayCheck.Advice}.");
            return CommandLine.FailureExitCode;
        }

        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        nativeCaptures = new NativeCaptureCleanup(Directory.GetCurrentDirectory());
        host.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        renderer = new SceneRenderer();
        edgePass = antiAliasing == AntiAliasing.EdgePass ? new EdgeSmoothingPass() : null;
        textures = new TextureCache();
        audio = new DesktopAudio(useAudio: true);
        Engine.Audio.Install(audio);
        haptics = new DesktopHaptics(audio);
        Haptics.Install(haptics);

        // Real video files in the window; under --fixed-step each frame waits for its picture so runs repeat.
        videos = FfmpegVideoDecoder.Create(new DesktopVideoSound(audio), waitForFrames: options.FixedStep);
        collector = new EngineSceneCollector(textures);
        ui = new Ui.UiRenderer();

        // The framework falls back to this font for texts another font cannot draw.
        FontUtility.DefaultFont = new Ui.GlyphSet(ui.LoadFonts().Font);
        host.Rendering += OnRendering;
        pauseReporter = new WindowPauseReporter(host.SetApplicationPaused, host.SetApplicationFocused);
        inspector.Visible = options.ShowInspector;
        WindowMetrics.Install();
        GameStart.Start(options, host, videos);
        bot = options.Autoplay is { } levels ? new AutoplayBot(host, levels, Console.Out, options.AutoplayKeys) : null;

        summary = options.Frames is { } total ? new RunSummary(Math.Max(0, total - options.MeasureFrom)) : null;
        int frame = 0;
        bool reachedLastFrame = false;
        bool capped = options.Frames is null;
        while (!Application.IsQuitRequested && !Raylib.WindowShouldClose() && bot?.IsFinished != true)
        {
            frameWatch.Restart();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            screenshotBytes = 0;
            HandleKeys();
            audio!.Update();
            pauseReporter.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            if (Raylib.IsWindowResized())
            {
                host.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }

            bool last = options.Frames is { } limit && frame + 1 >= limit;
            if (last && options.ScreenshotPath is { } path)
            {
                pendingScreenshot = path;
            }

            // The bot drives the same pointer and keys the player would; the real ones are not read meanwhile.
            if (bot is null)
            {
                FeedPointer();
                KeyboardFeed.Feed(host.Keyboard);
            }
            else
            {
                bot.BeforeFrame();
            }

            float dt = options.FixedStep ? HeadlessRunner.FrameTime : Raylib.GetFrameTime();
            dt = dt > 0f ? MathF.Min(dt, 0.1f) : HeadlessRunner.FrameTime;
            long stepStart = Stopwatch.GetTimestamp();
            host.Step(dt);
            double updateMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds - lastDrawMs;

            double frameMs = frameWatch.Elapsed.TotalMilliseconds;
            if (frame >= options.MeasureFrom)
            {
                summary?.Add(frameMs, updateMs, lastDrawMs, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore - screenshotBytes, renderer.LastFrame);
            }

            frame++;
            if (last)
            {
                reachedLastFrame = true;
                break;
            }

            if (capped)
            {
                WaitForNextFrame(frameMs);
            }

            // The overlay's frame time is the whole frame the player sees, the wait for the next
            // one included, so its slowest figure is the slowest frame rather than the least work.
            timings.Add(frameWatch.Elapsed.TotalMilliseconds, updateMs, lastDrawMs);
        }

        // The bot may finish its levels, or the player close the window, before the frame count is
        // reached; the picture asked for is still taken, of the frame the run ended on.
        if (!reachedLastFrame && options.ScreenshotPath is { } finalPath)
        {
            pendingScreenshot = finalPath;
            DrawFrame();
        }

        if (summary is not null)
        {
            Console.WriteLine(summary.Describe(frame, options.MeasureFrom, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        }

        int code = bot is null ? 0 : bot.Report(Console.Out);

        // The capture has already said why in the console; the run that was asked for a picture failed.
        return requestedScreenshotFailed ? CommandLine.FailureExitCode : code;
    }

    /// <summary>
    /// Opens the window with the anti-aliasing asked for. Left to choose, a small hidden window
    /// first tells which renderer this machine draws with: a graphics card gets four samples a
    /// pixel; a software renderer, which would shade every sample on the processor, gets the edge
    /// pass instead. (Raylib keeps the multisampling flag once set, so the probe goes first.) An
    /// extra X connection is held meanwhile, so the server does not reset between the two windows.
    /// </summary>
    private bool OpenWindow()
    {
        var requested = options.AntiAliasing;
        string rendererName = string.Empty;
        bool probed = false;
        using var hold = requested == AntiAliasing.Auto ? new XDisplayHold() : null;
        if (requested == AntiAliasing.Auto)
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "BeadBench");
            if (Raylib.IsWindowReady())
            {
                rendererName = GlNative.RendererName();
                Raylib.CloseWindow();
                probed = true;
            }
        }

        antiAliasing = AntiAliasingChoice.Resolve(requested, rendererName);
        Raylib.SetConfigFlags(antiAliasing == AntiAliasing.Multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "BeadBench");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        if (probed)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        else
        {
            rendererName = GlNative.RendererName();
        }

        EngineConsole.Info($"Renderer '{(rendererName.Length > 0 ? rendererName : "unknown")}'; anti-aliasing: {antiAliasing}.");
        return true;
    }

    private void OnRendering()
    {
        drawDeltaTime = Time.DeltaTime;
        DrawFrame();
    }

    /// <summary>Draws one frame; also used for the last picture when the run ends early.</summary>
    private void DrawFrame()
    {
        drawWatch.Restart();
        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        queue.Clear();
        collector!.Collect(queue);

        EngineSceneCollector.CollectCameras(cameras);
        var span = CollectionsMarshal.AsSpan(cameras);
        for (int i = 0; i < span.Length; i++)
        {
            // Feedback shakes the main view only; the cameras drawn over it stay put.
            if (span[i].IsMain)
            {
                var view = span[i].View;
                var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
                var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
                span[i] = span[i] with { View = view with { Position = view.Position + haptics!.Nudge(drawDeltaTime, right, up) } };
            }
        }

        Raylib.BeginDrawing();
        edgePass?.Begin(width, height);
        renderer!.Render(queue, span, EngineSceneCollector.SceneBackground, width, height, edgePass?.Framebuffer ?? 0);
        edgePass?.Present();
        ui!.Draw();
        overlay.Draw(timings, renderer!.LastFrame, Raylib.GetFPS(), World.Current.FindSystem<PhysicsWorld>()?.BodyCount);
        inspector.Draw(width, height);
        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            // Encoding the picture is not part of drawing the frame; the summary leaves it out.
            long beforeShot = GC.GetAllocatedBytesForCurrentThread();
            bool saved = ScreenCapture.SavePng(path);
            screenshotBytes += GC.GetAllocatedBytesForCurrentThread() - beforeShot;
            if (!saved && path == options.ScreenshotPath)
            {
                requestedScreenshotFailed = true;
            }
        }

        // Raylib never waits here (its own frame cap is off), so this is submission plus present.
        Raylib.EndDrawing();
        lastDrawMs = drawWatch.Elapsed.TotalMilliseconds;
    }

    private void HandleKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            host.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            // Raylib's own capture answered this key at the end of the last frame; drop its file.
            nativeCaptures!.OnF12Pressed(Raylib.IsKeyDown(KeyboardKey.LeftControl));
            pendingScreenshot = ScreenCapture.NextPathInDataFolder(host.DataFolder);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            overlay.Visible = !overlay.Visible;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F1))
        {
            inspector.Visible = !inspector.Visible;
        }
    }

    /// <summary>The mouse is the pointer: left button down is a touch; y is flipped to bottom-left origin.</summary>
    private void FeedPointer()
    {
        var position = CoordinateConversion.WindowToScreen(Raylib.GetMousePosition(), Raylib.GetScreenHeight());
        var scale = new Vector2(Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()), Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));
        position *= scale;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pointer = host.Pointer;
        if (down && !pointer.IsDown)
        {
            pointer.Press(position);
        }
        else if (!down && pointer.IsDown)
        {
            pointer.MoveTo(position);
            pointer.Release();
        }
        else
        {
            pointer.MoveTo(position);
        }
    }

    /// <summary>
    /// Paces the loop to the engine's target frame rate (none when it is zero or less). The wait
    /// is done here rather than inside Raylib so the measured draw time never includes it.
    /// </summary>
    private static void WaitForNextFrame(double workMs)
    {
        int target = Time.TargetFrameRate;
        if (target <= 0)
        {
            return;
        }

        double remaining = 1000.0 / target - workMs;
        if (remaining > 0.5)
        {
            Raylib.WaitTime(remaining / 1000.0);
        }
    }

    public void Dispose()
    {
        host.Rendering -= OnRendering;
        if (haptics is not null && Haptics.Device == haptics)
        {
            Haptics.Install(new RecordingHapticsDevice());
        }

        // Before the audio device closes: the videos' voices play on it.
        videos?.Dispose();
        collector?.Dispose();
        FontUtility.DefaultFont = null;
        ui?.Dispose();
        textures?.Dispose();
        renderer?.Dispose();
        edgePass?.Dispose();
        if (audio is not null && Engine.Audio.Device == audio)
        {
            Engine.Audio.Install(new RecordingAudioDevice());
        }

        audio?.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
