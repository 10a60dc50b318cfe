using System.Globalization;
using System.Runtime.InteropServices;

namespace BeadBench.Platform.Video;

/// <summary>
/// A video's sound: a second ffmpeg run decodes the audio to 16-bit stereo on its own thread and
/// the main thread feeds it to a voice of the window's audio as the voice asks. The picture leads:
/// the voice plays in step with it, so sound that could not be played in time (still being
/// decoded, or the window stalled and the voice ran dry) is dropped rather than heard late; the
/// voice pauses with the picture, and a loop or jump decodes the sound again from there.
/// </summary>
internal sealed class VideoSound : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>The picture moving further than this between two frames (or back) is a jump: the sound starts again there.</summary>
    private const double MaxStep = 0.5;

    private readonly FfmpegTools tools;
    private readonly string path;
    private readonly IVideoSoundOutput output;
    private readonly PcmRing ring = new(SampleRate * Channels);
    private readonly Thread worker;
    private readonly object processGate = new();
    private FfmpegProcess? process;
    private IVideoSoundVoice? voice;
    private short[] chunk = [];
    private bool opened;
    private bool voicePlaying;
    private long pendingSkip;
    private double queued;
    private double lastTime;
    private long restartBits;
    private volatile bool disposed;

    public VideoSound(FfmpegTools tools, string path, IVideoSoundOutput output)
    {
        this.tools = tools;
        this.path = path;
        this.output = output;
        worker = new Thread(Decode) { IsBackground = true, Name = "Video sound" };
        worker.Start();
    }

    /// <summary>Main thread, once a frame: follows the picture at <paramref name="time"/> and tops up the voice.</summary>
    public void Sync(double time, bool playing)
    {
        if (disposed)
        {
            return;
        }

        if (!opened)
        {
            opened = true;
            voice = output.Open(SampleRate, Channels);
            if (voice is not null)
            {
                chunk = new short[voice.ChunkFrames * Channels];
            }
        }

        if (voice is null)
        {
            return;
        }

        double elapsed = time - lastTime;
        lastTime = time;
        if (!playing)
        {
            if (voicePlaying)
            {
                voice.Pause();
                voicePlaying = false;
            }

            return;
        }

        if (elapsed < 0 || elapsed > MaxStep)
        {
            // A loop, a jump, or time that ran on without sound: decode again from the picture.
            RestartAt(time);
        }
        else
        {
            // The voice played this much of what was queued; what it lacked it played as silence,
            // and that much sound is past: it is dropped as it arrives.
            queued -= elapsed;
            if (queued < 0)
            {
                pendingSkip += (long)(-queued * SampleRate) * Channels;
                queued = 0;
            }
        }

        while (pendingSkip > 0)
        {
            int skipped = ring.Skip((int)Math.Min(int.MaxValue / 2, pendingSkip));
            pendingSkip -= skipped;
            if (skipped == 0)
            {
                break;
            }
        }

        while (pendingSkip == 0 && voice.NeedsChunk)
        {
            int got = ring.Read(chunk, out bool atEnd);
            if (got == 0 && !atEnd)
            {
                // The decoder is behind: queue nothing rather than silence ahead of the sound.
                break;
            }

            if (got < chunk.Length)
            {
                chunk.AsSpan(got).Clear();
                if (!atEnd)
                {
                    // The silence stands in for sound still to come, which is then too late.
                    pendingSkip += chunk.Length - got;
                }
            }

            voice.Submit(chunk);
            queued += voice.ChunkFrames / (double)SampleRate;
        }

        if (!voicePlaying)
        {
            voice.Play();
            voicePlaying = true;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        ring.Close();
        lock (processGate)
        {
            process?.Kill();
        }

        voice?.Dispose();
        voice = null;
    }

    private void RestartAt(double time)
    {
        // A flushed voice is stopped; the top-up after this plays it again.
        voice?.Flush();
        voicePlaying = false;
        queued = 0;
        pendingSkip = 0;
        Volatile.Write(ref restartBits, BitConverter.DoubleToInt64Bits(Math.Max(0, time)));
        // The decoding thread wakes from a full ring, or finishes its read of ffmpeg's steady output,
        // sees the new generation and starts ffmpeg again itself.
        ring.Restart();
    }

    private void Decode()
    {
        var bytes = new byte[8192];
        int generation = ring.Generation;
        while (!disposed)
        {
            double start = BitConverter.Int64BitsToDouble(Volatile.Read(ref restartBits));
            FfmpegProcess run;
            try
            {
                run = FfmpegProcess.Start(tools.FfmpegPath, Arguments(start));
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // No sound for this video; the picture plays on.
                ring.MarkEnded(generation);
                return;
            }

            lock (processGate)
            {
                process = run;
            }

            using (run)
            {
                try
                {
                    while (true)
                    {
                        int n = run.Output.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                        n -= n % (2 * Channels);
                        if (n <= 0 || !ring.Write(MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, n)), generation))
                        {
                            break;
                        }
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // Killed for a restart or at the end.
                }
            }

            lock (processGate)
            {
                process = null;
            }

            ring.MarkEnded(generation);
            if (!ring.WaitForRestart(generation))
            {
                return;
            }

            generation = ring.Generation;
        }
    }

    private IReadOnlyList<string> Arguments(double start) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error",
        "-protocol_whitelist", "file",
        "-ss", start.ToString("0.###", CultureInfo.InvariantCulture),
        "-i", "file:" + path,
        "-vn", "-sn", "-dn",
        "-ac", Channels.ToString(CultureInfo.InvariantCulture),
        "-ar", SampleRate.ToString(CultureInfo.InvariantCulture),
        "-f", "s16le", "pipe:1",
    ];
}
