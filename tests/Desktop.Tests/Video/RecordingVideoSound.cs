using BeadBench.Platform.Video;

namespace BeadBench.Desktop.Tests.Video;

/// <summary>
/// A sound device for tests: its voices play what they were given as <see cref="Clock"/> (the
/// video's time, in a test) advances, and like a real device play silence, owing nothing, when
/// they run dry. They keep every sample they were given and note pauses and flushes.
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
        private double lastClock;
        private long queued;
        private double heardUntil;

        public int ChunkFrames => 1024;

        public int SampleRate => sampleRate;

        public int Channels => channels;

        public List<short> Samples { get; } = [];

        /// <summary>For each chunk given: the clock time its first frame is heard at, and where it starts in <see cref="Samples"/>.</summary>
        public List<(double HeardAt, int Start)> Chunks { get; } = [];

        public bool Playing { get; private set; }

        public int Pauses { get; private set; }

        public int Flushes { get; private set; }

        public bool Disposed { get; private set; }

        public bool NeedsChunk
        {
            get
            {
                double now = owner.Clock();
                if (Playing)
                {
                    queued = Math.Max(0, queued - (long)((now - lastClock) * sampleRate));
                }

                lastClock = now;
                return !Disposed && queued < 2 * ChunkFrames;
            }
        }

        public void Submit(ReadOnlySpan<short> samples)
        {
            // The decoding thread gives chunks while the test reads what was heard.
            lock (Samples)
            {
                Chunks.Add((lastClock + (queued / (double)sampleRate), Samples.Count));
                Samples.AddRange(samples);
                queued += samples.Length / channels;
                heardUntil = lastClock + (queued / (double)sampleRate);
            }
        }

        /// <summary>The clock time up to which the chunks given so far are heard.</summary>
        public double HeardUntil
        {
            get
            {
                lock (Samples)
                {
                    return heardUntil;
                }
            }
        }

        /// <summary>The left channel as heard from <paramref name="from"/> to <paramref name="to"/> seconds of the clock.</summary>
        public short[] LeftHeard(double from, double to)
        {
            var heard = new List<short>();
            lock (Samples)
            {
                foreach (var (at, start) in Chunks)
                {
                    for (int frame = 0; frame < ChunkFrames; frame++)
                    {
                        double t = at + (frame / (double)sampleRate);
                        if (t >= from && t < to)
                        {
                            heard.Add(Samples[start + (frame * channels)]);
                        }
                    }
                }
            }

            return [.. heard];
        }

        public void Play() => Playing = true;

        public void Pause()
        {
            Playing = false;
            Pauses++;
        }

        public void Flush()
        {
            // As on the device: a flushed voice is stopped until played again.
            Flushes++;
            Playing = false;
            queued = 0;
        }

        public void Dispose() => Disposed = true;
    }
}
