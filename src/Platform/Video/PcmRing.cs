namespace BeadBench.Platform.Video;

/// <summary>
/// Decoded sound passed from the decoding thread to the main thread: a fixed circle of 16-bit
/// samples. The writer waits while it is full; the reader takes what is there and never waits.
/// A restart empties it and starts a new generation, so samples of the old one that arrive late
/// are dropped.
/// </summary>
internal sealed class PcmRing
{
    private readonly object gate = new();
    private readonly short[] samples;
    private long written;
    private long read;
    private int generation;
    private bool ended;
    private bool closed;

    public PcmRing(int capacity)
    {
        samples = new short[capacity];
    }

    public int Generation
    {
        get
        {
            lock (gate)
            {
                return generation;
            }
        }
    }

    /// <summary>Writes all of <paramref name="source"/>, waiting for room; false once the generation is over or the ring closed.</summary>
    public bool Write(ReadOnlySpan<short> source, int forGeneration)
    {
        lock (gate)
        {
            while (source.Length > 0)
            {
                while (written - read == samples.Length && forGeneration == generation && !closed)
                {
                    Monitor.Wait(gate);
                }

                if (forGeneration != generation || closed)
                {
                    return false;
                }

                int room = samples.Length - (int)(written - read);
                int start = (int)(written % samples.Length);
                int n = Math.Min(Math.Min(room, source.Length), samples.Length - start);
                source[..n].CopyTo(samples.AsSpan(start, n));
                written += n;
                source = source[n..];
            }

            return true;
        }
    }

    public void MarkEnded(int forGeneration)
    {
        lock (gate)
        {
            if (forGeneration == generation)
            {
                ended = true;
            }
        }
    }

    /// <summary>Copies up to <paramref name="destination"/>'s length; returns how many samples were there.</summary>
    public int Read(Span<short> destination, out bool atEnd)
    {
        lock (gate)
        {
            int total = 0;
            while (total < destination.Length && read < written)
            {
                int start = (int)(read % samples.Length);
                int n = (int)Math.Min(Math.Min(written - read, destination.Length - total), samples.Length - start);
                samples.AsSpan(start, n).CopyTo(destination.Slice(total, n));
                read += n;
                total += n;
            }

            atEnd = ended && read == written;
            if (total > 0)
            {
                Monitor.PulseAll(gate);
            }

            return total;
        }
    }

    /// <summary>Throws away up to <paramref name="count"/> samples; returns how many went.</summary>
    public int Skip(int count)
    {
        lock (gate)
        {
            int n = (int)Math.Min(count, written - read);
            read += n;
            if (n > 0)
            {
                Monitor.PulseAll(gate);
            }

            return n;
        }
    }

    /// <summary>Empties the ring for a new generation, which it returns.</summary>
    public int Restart()
    {
        lock (gate)
        {
            read = written;
            ended = false;
            generation++;
            Monitor.PulseAll(gate);
            return generation;
        }
    }

    /// <summary>Waits until a generation after <paramref name="afterGeneration"/> starts; false once closed.</summary>
    public bool WaitForRestart(int afterGeneration)
    {
        lock (gate)
        {
            while (generation == afterGeneration && !closed)
            {
                Monitor.Wait(gate);
            }

            return !closed;
        }
    }

    public void Close()
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
    }
}
