using System.Globalization;
using System.Runtime.InteropServices;

namespace BeadBench.Platform.Video;

/// <summary>
/// A video's sound: a second ffmpeg run decodes the audio to 16-bit stereo on its own thread and
/// the main thread feeds it to a voice of the window's audio as the voice asks. The video's
/// position leads: the voice pauses with the picture, and when the two drift apart (a loop, a
/// jump, a stall of the window) the sound is skipped forward or decoded again from the picture's
/// position.
/// </summary>
internal sealed class VideoSound : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Sound more than this far behind the picture is skipped forward.</summary>
    private const double MaxBehind = 0.12;

    /// <summary>Sound queued more than this far ahead of the picture is dropped and decoded again.</summary>
    private const double MaxAhead = 0.6;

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
    private double startTime;
    private long submittedFrames;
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

    /// <summary>The voice, once the first sync opened it; null when the device could not give one.</summary>
    public IVideoSoundVoice? Voice => voice;

    /// <summary>Seconds of the video at the end of what has been handed to the voice.</summary>
    public double SubmittedUntil => startTime + (submittedFrames / (double)SampleRate);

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

        if (!playing)
        {
            if (voicePlaying)
            {
                voice.Pause();
                voicePlaying = false;
            }

            return;
        }

        double ahead = SubmittedUntil - time;
        if (ahead > MaxAhead + (2.0 * voice.ChunkFrames / SampleRate))
        {
            RestartAt(time);
        }
        else if (ahead < -MaxBehind)
        {
            // The window stalled or the voice ran dry: what it did not play is past.
            long behind = (long)(-ahead * SampleRate);
            ring.Skip((int)Math.Min(int.MaxValue / 2, behind * Channels));
            submittedFrames += behind;
        }

        while (voice.NeedsChunk)
        {
            int got = ring.Read(chunk, out bool atEnd);
            if (got < chunk.Length)
            {
                chunk.AsSpan(got).Clear();
                if (!atEnd && got == 0 && submittedFrames == 0)
                {
                    // Nothing decoded yet after a start: wait rather than queue silence ahead of the sound.
                    break;
                }
            }

            voice.Submit(chunk);
            submittedFrames += voice.ChunkFrames;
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
        voice?.Flush();
        startTime = Math.Max(0, time);
        submittedFrames = 0;
        Volatile.Write(ref restartBits, BitConverter.DoubleToInt64Bits(startTime));
        ring.Restart();
        lock (processGate)
        {
            // A decoder blocked on a full ring wakes through the restart; one blocked on ffmpeg's pipe through this.
            process?.Kill();
        }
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
