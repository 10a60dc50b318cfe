/*
 * Turns one video file into pictures for a texture, split between a worker thread and the main
 * thread. The worker goes from Run through Probe to DecodeLoop, which fills a VideoFrameRing; the
 * main thread polls Status, then calls RenderFrame and Sync for each playback position. The ring
 * carries pictures one way and restart requests the other, while processGate guards the running
 * child process and wakes anyone waiting for the stream to open. Fail and Dispose both stop the
 * worker by closing the ring, which ends its waits, and killing the process, which ends a blocked
 * read.
 */
using System.Globalization;
using BeadBench.Engine;

namespace BeadBench.Platform.Video;

/// <summary>
/// One video decoded by ffmpeg. A thread of its own asks ffprobe what the file holds, then runs
/// ffmpeg to turn the pictures into raw RGBA frames of the output size (the player's texture,
/// letterboxed; else the video's own size within <see cref="FfmpegVideoDecoder.MaxOutputSide"/>),
/// bottom row first, at a constant frame rate, into a few reusable buffers. The stream is ready
/// once the first frame is in. The main thread copies the frame for the playback position into
/// the texture; a jump back (a loop) starts ffmpeg again at that frame. A file whose pictures stop
/// well before its stated length fails when playback reaches the gap.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    /// <summary>
    /// The picture on screen stays queued in the ring, so of four buffers at most three hold
    /// pictures decoded ahead. Each costs width * height * 4 bytes: 1280 x 720 takes 3,686,400
    /// bytes, four times over.
    /// </summary>
    private const int Slots = 4;

    /// <summary>Pictures may stop this much before the stated length (rounding, a short last frame) without it being an error.</summary>
    private const double EndSlack = 0.5;

    private readonly FfmpegVideoDecoder owner;
    private readonly string path;
    private readonly VideoOpenRequest request;
    private readonly Thread worker;
    /// <summary>
    /// Held for every use of the process field, and pulsed when the stream stops preparing so that
    /// WaitWhilePreparing wakes.
    /// </summary>
    private readonly object processGate = new();
    private readonly long openedAt;
    /// <summary>
    /// The worker writes info, ring and the output size before it sets Ready, so a thread that
    /// reads Ready from this volatile field also sees those.
    /// </summary>
    private volatile VideoStreamStatus status = VideoStreamStatus.Preparing;
    private volatile string? error;
    private VideoProbeResult? info;
    private VideoFrameRing? ring;
    private FfmpegProcess? process;
    private VideoSound? sound;
    private int outputWidth;
    private int outputHeight;
    /// <summary>
    /// Byte offsets into a decoded frame for each target column and row, kept between calls and
    /// used only when the target's size differs from the output size.
    /// </summary>
    private int[] scaleColumns = [];
    private int[] scaleRows = [];
    /// <summary>
    /// Frame numbers start at 0, so -1 matches none and the first picture is copied.
    /// </summary>
    private long shownFrame = -1;
    private Texture2D? lastTarget;
    private volatile string? decoderError;
    private volatile bool disposed;

    public FfmpegVideoStream(FfmpegVideoDecoder owner, string path, VideoOpenRequest request)
    {
        this.owner = owner;
        this.path = path;
        this.request = request;
        openedAt = owner.Clock.GetTimestamp();
        worker = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
        worker.Start();
    }

    /// <summary>
    /// Reading this can block and can fail the stream: the open timeout is enforced here, not by a
    /// timer. That failure also kills an ffprobe that hangs, which frees the worker from its read.
    /// </summary>
    public VideoStreamStatus Status
    {
        get
        {
            if (status == VideoStreamStatus.Preparing)
            {
                if (owner.WaitForFrames)
                {
                    WaitWhilePreparing(owner.OpenTimeout);
                }

                // Status is read again because the wait may have ended with Ready. The wait counts
                // Environment.TickCount64 but this test uses owner.Clock, so a wait that runs out
                // fails the stream only if that clock has passed the limit too.
                if (status == VideoStreamStatus.Preparing && owner.Clock.GetElapsedTime(openedAt) > owner.OpenTimeout)
                {
                    Fail($"Video '{path}' did not open within {owner.OpenTimeout.TotalSeconds:0} s.");
                }
            }

            return status;
        }
    }

    public string? Error => error;

    public double Length => info?.Duration ?? 0;

    public double FrameRate => info?.FrameRate ?? 0;

    public int Width => info?.Width ?? 0;

    public int Height => info?.Height ?? 0;

    public void RenderFrame(double time, Texture2D target)
    {
        var frames = ring;
        if (frames is null || status != VideoStreamStatus.Ready)
        {
            return;
        }

        long wanted = FrameAt(time);
        if (owner.WaitForFrames)
        {
            frames.WaitFor(wanted, owner.FrameTimeout);
        }

        // With frames 250 to 253 queued and 10 wanted, oldest is 250 and the decoder must restart.
        // With an empty queue the run's start frame decides: after a restart at 150, wanting 150
        // again does not restart, so repeated calls let the new run get going. A jump forward
        // never restarts; the decoder works its way there.
        int slot = frames.Take(wanted, out long frame, out long oldest);
        if (slot < 0)
        {
            // Behind the queued pictures (a loop, a jump back): start again there. Otherwise the
            // decoder has not caught up yet, and the picture on screen stays.
            if (oldest > wanted || (oldest < 0 && wanted < frames.Current.StartFrame))
            {
                // The decoding thread sees the new generation at its next picture and starts
                // ffmpeg again itself (killing it from here could hit the new run).
                frames.Restart(wanted);
                if (owner.WaitForFrames)
                {
                    frames.WaitFor(wanted, owner.FrameTimeout);
                    slot = frames.Take(wanted, out frame, out _);
                }
            }

            if (slot < 0)
            {
                return;
            }
        }

        // A display faster than the video asks for the same frame repeatedly, and this saves the
        // copy. A different texture still needs its own copy, even of the same frame.
        if (frame == shownFrame && ReferenceEquals(target, lastTarget))
        {
            return;
        }

        // No lock is needed: the slot stays queued until this thread takes it out, so the decoder
        // cannot refill it during the copy.
        Copy(frames.Buffer(slot), target);
        shownFrame = frame;
        lastTarget = target;
    }

    public void Sync(double time, bool playing)
    {
        if (status != VideoStreamStatus.Ready || ring is not { } frames)
        {
            return;
        }

        // The last frame can be -1 when a run from frame 0 gave no pictures, which says nothing
        // about where they end.
        if (frames.IsEnded(out long last) && last >= 0 && FrameAt(time) > last)
        {
            // Frame 149 as the last at 30 fps puts the end at 5.0 s. With a stated length of 10 s
            // the stream fails once time passes 5.5 s; with 5.4 s the gap is within EndSlack and
            // the last picture just stays.
            double picturesEnd = (last + 1) / FrameRate;
            if (picturesEnd < Length - EndSlack && time > picturesEnd + EndSlack)
            {
                Fail($"Video '{path}' breaks off at {picturesEnd.ToString("0.0", CultureInfo.InvariantCulture)} s of its {Length.ToString("0.0", CultureInfo.InvariantCulture)} s{Reason(decoderError)}.");
                return;
            }
        }

        // The sound is created at the first Sync that finds an output and then kept, so a video
        // opened without sound never starts one.
        if (request.WithSound && info is { HasAudio: true } && owner.SoundOutput is { } output)
        {
            sound ??= new VideoSound(owner.Tools!, path, output);
            sound.Sync(time, playing);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before the ring is closed and the process killed, so that the worker, once woken,
        // finds its loop condition false and does not start ffmpeg again.
        disposed = true;

        // A player that still holds the stream (the decoder closed it under it) hears why.
        if (status != VideoStreamStatus.Failed)
        {
            error = $"Video '{path}' was closed.";
            status = VideoStreamStatus.Failed;
        }

        ring?.Close();
        KillDecoder();
        sound?.Dispose();
        sound = null;
        lock (processGate)
        {
            Monitor.PulseAll(processGate);
        }

        owner.Forget(this);
    }

    /// <summary>
    /// The small addition keeps rounding from showing the previous frame: 0.29 s at 100 fps
    /// multiplies to 28.999999999999996, which the cast alone would cut to 28. Negative times give
    /// frame 0.
    /// </summary>
    private long FrameAt(double time) => Math.Max(0, (long)((time * FrameRate) + 1e-6));

    private void Copy(byte[] frame, Texture2D target)
    {
        var pixels = target.GetWritablePixels();
        if (target.Width == outputWidth && target.Height == outputHeight)
        {
            frame.AsSpan(0, pixels.Length).CopyTo(pixels);
        }
        else
        {
            // A texture of another size than the one opened with: stretched, nearest pixel.
            if (scaleColumns.Length != target.Width || scaleRows.Length != target.Height)
            {
                scaleColumns = new int[target.Width];
                scaleRows = new int[target.Height];
                for (int x = 0; x < target.Width; x++)
                {
                    // Samples at pixel centres: from 640 columns to 320, x = 0 gives 0.5 * 640 /
                    // 320 = 1, byte offset 4, and x = 319 gives column 639, still inside the
                    // frame.
                    scaleColumns[x] = (int)((x + 0.5) * outputWidth / target.Width) * 4;
                }

                for (int y = 0; y < target.Height; y++)
                {
                    scaleRows[y] = (int)((y + 0.5) * outputHeight / target.Height) * outputWidth * 4;
                }
            }

            // Viewed as uint, one RGBA pixel moves in a single assignment; the byte offsets are
            // divided by 4 to match.
            var source = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(frame);
            var destination = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels);
            int width = target.Width;
            for (int y = 0; y < target.Height; y++)
            {
                int row = scaleRows[y] / 4;
                int outRow = y * width;
                for (int x = 0; x < width; x++)
                {
                    destination[outRow + x] = source[row + (scaleColumns[x] / 4)];
                }
            }
        }

        target.Apply();
    }

    /// <summary>
    /// Called from both threads. A stream that has already failed keeps its message, so errors that
    /// follow from the kill below do not replace the real cause. The message is written before the
    /// status, so whoever sees Failed finds a reason.
    /// </summary>
    private void Fail(string message)
    {
        if (status == VideoStreamStatus.Failed)
        {
            return;
        }

        error = message;
        status = VideoStreamStatus.Failed;
        ring?.Close();
        KillDecoder();
        lock (processGate)
        {
            Monitor.PulseAll(processGate);
        }
    }

    private void WaitWhilePreparing(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (processGate)
        {
            // A pulse does not prove the status changed, so the condition is tested again and the
            // remaining time worked out afresh after each wake.
            while (status == VideoStreamStatus.Preparing && !disposed)
            {
                int left = (int)(deadline - Environment.TickCount64);
                if (left <= 0)
                {
                    return;
                }

                Monitor.Wait(processGate, left);
            }
        }
    }

    /// <summary>
    /// DecodeLoop calls this at the first picture of every run, but only the first run finds the
    /// stream still Preparing; after a loop it changes nothing.
    /// </summary>
    private void SetReady()
    {
        lock (processGate)
        {
            if (status == VideoStreamStatus.Preparing && !disposed)
            {
                status = VideoStreamStatus.Ready;
            }

            Monitor.PulseAll(processGate);
        }
    }

    private void KillDecoder()
    {
        lock (processGate)
        {
            process?.Kill();
        }
    }

    // ---- decoding thread ----

    private void Run()
    {
        try
        {
            if (!Probe(out var probed))
            {
                return;
            }

            info = probed;
            (outputWidth, outputHeight) = OutputSize(probed!);
            // This must equal the bytes ffmpeg writes per picture, four per pixel at the padded
            // size, because DecodeLoop finds picture boundaries by counting bytes alone.
            ring = new VideoFrameRing(Slots, outputWidth * outputHeight * 4);
            DecodeLoop(ring);
        }
        catch (Exception e)
        {
            // Whatever went wrong on this thread reaches the player as an error, never a crash.
            Fail($"Video '{path}' could not be decoded: {e.Message}");
        }
    }

    private bool Probe(out VideoProbeResult? result)
    {
        result = null;
        FfmpegProcess run;
        try
        {
            run = FfmpegProcess.Start(owner.Tools!.FfprobePath, VideoProbe.Arguments(path));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Fail($"Cannot play video '{path}': ffprobe did not start ({e.Message}).");
            return false;
        }

        using (run)
        {
            // Published before the blocking read below, so that Fail or Dispose on the main thread
            // can kill ffprobe and end that read.
            lock (processGate)
            {
                process = run;
            }

            // The description is small; read it all, then see how ffprobe ended.
            var text = new StreamReader(run.Output).ReadToEnd();
            bool exited = run.WaitForExit(owner.OpenTimeout, out int exitCode);
            lock (processGate)
            {
                process = null;
            }

            // After a timeout or disposal ffprobe was killed, so its output and exit code say
            // nothing about the file.
            if (disposed || status == VideoStreamStatus.Failed)
            {
                return false;
            }

            if (!exited || exitCode != 0)
            {
                Fail($"'{path}' is not a video that can be played{Reason(run.ErrorText.Length > 0 ? run.ErrorText : exited ? $"ffprobe ended with code {exitCode}" : "ffprobe did not answer")}.");
                return false;
            }

            if (!VideoProbe.TryParse(text, out result, out string why))
            {
                Fail($"'{path}' is not a video that can be played: {why}.");
                return false;
            }

            return true;
        }
    }

    private (int Width, int Height) OutputSize(VideoProbeResult video)
    {
        if (request.TargetWidth > 0 && request.TargetHeight > 0)
        {
            return (request.TargetWidth, request.TargetHeight);
        }

        int max = owner.MaxOutputSide;
        // Never enlarges. With a limit of 1280, 1920 x 1080 becomes 1280 x 720; the floor of 1
        // below keeps a very thin video from rounding to a side of 0.
        double scale = Math.Min(1.0, max / (double)Math.Max(video.Width, video.Height));
        return (Math.Max(1, (int)Math.Round(video.Width * scale)), Math.Max(1, (int)Math.Round(video.Height * scale)));
    }

    private void DecodeLoop(VideoFrameRing frames)
    {
        int frameBytes = frames.FrameBytes;
        while (!disposed && status != VideoStreamStatus.Failed)
        {
            // Generation and start frame are read together under the ring's lock, so a restart
            // cannot pair one run's number with another's start.
            var (generation, start) = frames.Current;
            FfmpegProcess run;
            try
            {
                run = FfmpegProcess.Start(owner.Tools!.FfmpegPath, DecodeArguments(start));
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                Fail($"Cannot play video '{path}': ffmpeg did not start ({e.Message}).");
                return;
            }

            lock (processGate)
            {
                process = run;
            }

            // The raw stream carries no frame numbers. The fps filter makes the rate constant, so
            // counting up from the start frame gives them.
            long next = start;
            bool restarted = false;
            using (run)
            {
                try
                {
                    while (true)
                    {
                        // Blocks while the buffers are all in use, which also holds ffmpeg back
                        // once its output pipe is full. A negative slot means a restart or a
                        // closed ring, and leaving the using block then ends this run.
                        int slot = frames.AcquireFree(generation);
                        if (slot < 0)
                        {
                            restarted = true;
                            break;
                        }

                        int n = run.Output.ReadAtLeast(frames.Buffer(slot), frameBytes, throwOnEndOfStream: false);
                        // A short read means the output ended; a partial picture is dropped and
                        // its buffer handed back.
                        if (n < frameBytes)
                        {
                            frames.Release(slot);
                            break;
                        }

                        frames.Publish(slot, next++, generation);
                        if (next == start + 1)
                        {
                            SetReady();
                        }
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // Killed for a restart or on disposal.
                }

                // Only a run that ended by itself has a meaningful exit code. Its error text is
                // kept for the messages here and in Sync.
                if (!restarted && frames.Current.Generation == generation)
                {
                    run.WaitForExit(TimeSpan.FromSeconds(2), out int exitCode);
                    if (exitCode != 0 && run.ErrorText.Length > 0)
                    {
                        decoderError = run.ErrorText;
                    }
                }

                lock (processGate)
                {
                    process = null;
                }
            }

            if (frames.Current.Generation == generation)
            {
                // No picture at all is an error only while opening. A later run that starts past
                // the last picture just records its end.
                if (next == start && status == VideoStreamStatus.Preparing)
                {
                    Fail($"'{path}' has no pictures ffmpeg could decode{Reason(decoderError)}.");
                    return;
                }

                // A run from 0 that published 150 pictures records 149. The thread then sleeps
                // until a jump back starts a new generation, or leaves when the ring closes.
                frames.MarkEnded(generation, next - 1);
                if (!frames.WaitForRestart(generation))
                {
                    return;
                }
            }
        }
    }

    private IReadOnlyList<string> DecodeArguments(long startFrame)
    {
        // The invariant culture matters: a decimal comma would be read as a separator between
        // filters.
        string rate = FrameRate.ToString("0.######", CultureInfo.InvariantCulture);
        string w = outputWidth.ToString(CultureInfo.InvariantCulture);
        string h = outputHeight.ToString(CultureInfo.InvariantCulture);

        // Fit inside the output with bars, flip to bottom-row-first as the engine's textures are,
        // and emit exactly one picture per frame time.
        string filters = $"fps={rate},scale={w}:{h}:force_original_aspect_ratio=decrease:flags=bilinear,pad={w}:{h}:(ow-iw)/2:(oh-ih)/2:color=black,vflip,format=rgba";
        var arguments = new List<string>(24)
        {
            "-nostdin", "-hide_banner", "-loglevel", "error",
            "-protocol_whitelist", "file",
            "-threads", "2",
        };
        // Placed before the input, -ss seeks in the file instead of decoding everything up to that
        // point. Frame 300 at 30 fps gives "10".
        if (startFrame > 0)
        {
            arguments.Add("-ss");
            arguments.Add((startFrame / FrameRate).ToString("0.######", CultureInfo.InvariantCulture));
        }

        // The file: prefix keeps a path containing a colon from being taken for another protocol.
        // Sound is left out here because VideoSound handles it.
        arguments.AddRange(["-i", "file:" + path, "-an", "-sn", "-dn", "-vf", filters, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return arguments;
    }

    private static string Reason(string? text) => string.IsNullOrEmpty(text) ? string.Empty : $" ({text})";
}
