using BeadBench.Platform.Video;
using Raylib_cs;

namespace BeadBench.Desktop.Audio;

/// <summary>
/// Videos' sound on the window's audio device: each video gets a Raylib audio stream of its own,
/// with two chunks of <see cref="ChunkFrames"/> in flight. Without an audio device there are no
/// voices and videos play silently.
/// </summary>
internal sealed class DesktopVideoSound : IVideoSoundOutput
{
    /// <summary>About 85 ms at 48 kHz: larger than any device period, small enough to follow pauses closely.</summary>
    public const int ChunkFrames = 4096;

    private readonly DesktopAudio audio;

    public DesktopVideoSound(DesktopAudio audio)
    {
        this.audio = audio;
    }

    public IVideoSoundVoice? Open(int sampleRate, int channels)
    {
        if (!audio.IsAvailable || sampleRate <= 0 || channels is < 1 or > 2)
        {
            return null;
        }

        // The buffer size applies to streams loaded while it is set; the music keeps its own.
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        return Raylib.IsAudioStreamValid(stream) ? new Voice(stream, channels) : null;
    }

    private sealed unsafe class Voice(AudioStream stream, int channels) : IVideoSoundVoice
    {
        private bool started;
        private bool paused;
        private bool disposed;

        public int ChunkFrames => DesktopVideoSound.ChunkFrames;

        public bool NeedsChunk => !disposed && Raylib.IsAudioStreamProcessed(stream);

        public void Submit(ReadOnlySpan<short> samples)
        {
            if (disposed)
            {
                return;
            }

            int frames = Math.Min(ChunkFrames, samples.Length / channels);
            fixed (short* p = samples)
            {
                Raylib.UpdateAudioStream(stream, p, frames);
            }
        }

        public void Play()
        {
            if (disposed)
            {
                return;
            }

            if (paused)
            {
                Raylib.ResumeAudioStream(stream);
            }
            else if (!started)
            {
                Raylib.PlayAudioStream(stream);
            }

            started = true;
            paused = false;
        }

        public void Pause()
        {
            if (!disposed && started && !paused)
            {
                Raylib.PauseAudioStream(stream);
                paused = true;
            }
        }

        public void Flush()
        {
            if (!disposed)
            {
                // Stopping rewinds the stream and marks both chunks free.
                Raylib.StopAudioStream(stream);
                started = false;
                paused = false;
            }
        }

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                Raylib.StopAudioStream(stream);
                Raylib.UnloadAudioStream(stream);
            }
        }
    }
}
