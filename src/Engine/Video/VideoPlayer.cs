namespace BeadBench.Engine;

/// <summary>
/// Plays a video from an address into <see cref="TargetTexture"/>. Giving it an address starts
/// playback when <see cref="PlayOnAwake"/> is on (the default), as does enabling it with an address
/// set; <see cref="Prepare"/>, <see cref="Play"/>, <see cref="Pause"/> and <see cref="Stop"/> control it
/// directly. Preparing finishes on a later frame with <see cref="PrepareCompleted"/>, or
/// <see cref="ErrorReceived"/> for an address that cannot be played. <see cref="LoopPointReached"/> is
/// raised each time the end is reached: a looping video goes on from its start, another one stops
/// on its last frame. Runs on real time. Disabling or destroying the player stops it.
/// </summary>
public sealed class VideoPlayer : Component
{
    private string url = string.Empty;

    [NonSerialized] private IVideoStream? stream;
    [NonSerialized] private bool prepared;
    [NonSerialized] private bool playRequested;
    [NonSerialized] private bool playing;
    [NonSerialized] private double time;
    [NonSerialized] private long renderedFrame = -1;
    [NonSerialized] private Texture2D? renderedTarget;
    [NonSerialized] private bool registered;

    /// <summary>Raised once a video is prepared (length known, first frame available).</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised when playback actually begins after <see cref="Play"/>.</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>The end of the video was reached (each pass when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The address could not be opened or played; the message says why.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>A file path or file:// address. Setting a new one stops the current video and, with <see cref="PlayOnAwake"/>, plays the new one.</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= string.Empty;
            if (value == url)
            {
                return;
            }

            Stop();
            url = value;
            if (PlayOnAwake && url.Length > 0 && IsActiveAndEnabled)
            {
                Play();
            }
        }
    }

    public RenderTexture? TargetTexture { get; set; }

    public bool IsLooping { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    public float PlaybackSpeed { get; set; } = 1f;

    public bool IsPrepared => prepared;

    public bool IsPlaying => playing;

    /// <summary>Playback position in seconds.</summary>
    public double Time => time;

    /// <summary>Length in seconds once prepared; 0 before.</summary>
    public double Length => prepared ? stream!.Length : 0;

    public double FrameRate => prepared ? stream!.FrameRate : 0;

    /// <summary>The video's own size in pixels once prepared (0 when the decoder does not know it); a target of this size is filled without scaling.</summary>
    public int Width => prepared ? stream!.Width : 0;

    public int Height => prepared ? stream!.Height : 0;

    /// <summary>Index of the frame at the playback position; -1 before preparing.</summary>
    public long Frame => prepared ? (long)(time * stream!.FrameRate) : -1;

    /// <summary>Opens the video at <see cref="Url"/>; finishes on a later frame.</summary>
    public void Prepare()
    {
        if (stream is not null)
        {
            return;
        }

        if (url.Length == 0)
        {
            Fail("No video address was given.");
            return;
        }

        var system = World.Current.GetSystem<VideoSystem>();
        try
        {
            var target = TargetTexture;
            var request = new VideoOpenRequest(target?.Width ?? 0, target?.Height ?? 0, AudioOutputMode == VideoAudioOutputMode.Direct);
            stream = system.Decoder.Open(url, request);
        }
        catch (Exception e)
        {
            Fail($"Cannot open video '{url}': {e.Message}");
        }
    }

    /// <summary>Plays from the current position, preparing first when needed.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            EngineConsole.Warning($"Cannot play a disabled video player on '{Name}'.", this);
            return;
        }

        playRequested = true;
        if (!prepared)
        {
            Prepare();
        }
    }

    /// <summary>Holds the current frame; <see cref="Play"/> goes on from here.</summary>
    public void Pause()
    {
        playRequested = false;
        playing = false;
    }

    /// <summary>Stops and releases the video; the next <see cref="Play"/> prepares it again from the start.</summary>
    public void Stop()
    {
        playRequested = false;
        playing = false;
        prepared = false;
        time = 0;
        renderedFrame = -1;
        stream?.Dispose();
        stream = null;
    }

    protected internal override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            World.Current.GetSystem<VideoSystem>().Register(this);
        }

        if (PlayOnAwake && url.Length > 0)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        Unregister();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        Unregister();
    }

    private void Unregister()
    {
        if (registered)
        {
            registered = false;
            World.Current.FindSystem<VideoSystem>()?.Unregister(this);
        }
    }

    /// <summary>One frame of real time: finishes preparing, advances playback, raises end-of-video, renders.</summary>
    internal void Step(float deltaTime)
    {
        if (stream is null)
        {
            return;
        }

        if (stream.Status == VideoStreamStatus.Failed)
        {
            // Before preparing: the address could not be opened. After: the video broke off
            // while playing (it ends before its stated length, or the decoder stopped).
            string error = stream.Error ?? $"Cannot play video '{url}'.";
            Stop();
            Fail(error);
            return;
        }

        if (!prepared)
        {
            if (stream.Status == VideoStreamStatus.Preparing)
            {
                return;
            }

            var current = stream;
            prepared = true;
            Render();
            PrepareCompleted?.Invoke(this);
            if (stream != current || !playRequested)
            {
                SyncStream();
                return;
            }
        }

        if (playRequested && !playing)
        {
            playing = true;
            var current = stream;
            Started?.Invoke(this);

            // The first frame of playback shows the start; time runs from the next frame on.
            if (stream == current)
            {
                SyncStream();
            }

            return;
        }

        if (!playing)
        {
            SyncStream();
            return;
        }

        double length = stream.Length;
        time += deltaTime * Math.Max(0f, PlaybackSpeed);
        if (time >= length)
        {
            if (IsLooping && length > 0)
            {
                time %= length;
            }
            else
            {
                time = length;
                playing = false;
                playRequested = false;
            }

            Render();
            SyncStream();
            LoopPointReached?.Invoke(this);
            return;
        }

        Render();
        SyncStream();
    }

    /// <summary>Tells the stream where playback is, so its sound follows; sound only plays at normal speed.</summary>
    private void SyncStream() => stream?.Sync(time, playing && PlaybackSpeed == 1f);

    private void Render()
    {
        if (stream is null || TargetTexture is null)
        {
            return;
        }

        long frame = (long)(time * stream.FrameRate);
        if (frame == renderedFrame && TargetTexture == renderedTarget)
        {
            return;
        }

        renderedFrame = frame;
        renderedTarget = TargetTexture;
        stream.RenderFrame(time, TargetTexture);
    }

    private void Fail(string message)
    {
        playRequested = false;
        EngineConsole.Warning($"Video player on '{Name}': {message}", this);
        ErrorReceived?.Invoke(this, message);
    }
}
