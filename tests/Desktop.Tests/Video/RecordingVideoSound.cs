using BeadBench.Platform.Video;

namespace BeadBench.Desktop.Tests.Video;

/// <summary>
/// A sound device for tests: its voices play in step with <see cref="Clock"/> (the video's time, in
/// a test), keep every sample they were given (across flushes), and note pauses and flushes.
/// </summary>
internal sealed class RecordingVideoSound : IVideoSoundOutput
{
    public Func<double> Clock { get; set; } = () => 0;

    public List<Voice> Voices { get; } = [];

    public IVideoSoundVoice? Open(int sampleRate, int channels)
    {
        var voice = new Voice(this, sampleRate, channels);
        Voices.Add(voice);
        return voice;
    }

    internal sealed class Voice(RecordingVideoSound owner, int sampleRate, int channels) : IVideoSoundVoice
    {
        private double playedFrom;
        private int flushedAt;

        public int ChunkFrames => 1024;

        public int SampleRate => sampleRate;

        public int Channels => channels;

        public List<short> Samples { get; } = [];

        public bool Playing { get; private set; }

        public int Pauses { get; private set; }

        public int Flushes { get; private set; }

        public bool Disposed { get; private set; }

        private long QueuedFrames => ((Samples.Count - flushedAt) / channels) - (long)((owner.Clock() - playedFrom) * sampleRate);

        public bool NeedsChunk => !Disposed && QueuedFrames < 2 * ChunkFrames;

        public void Submit(ReadOnlySpan<short> samples) => Samples.AddRange(samples);

        public void Play() => Playing = true;

        public void Pause()
        {
            Playing = false;
            Pauses++;
        }

        public void Flush()
        {
            Flushes++;
            flushedAt = Samples.Count;
            playedFrom = owner.Clock();
        }

        public void Dispose() => Disposed = true;
    }
}
