namespace BeadBench.Platform.Video;

/// <summary>
/// Decoded pictures passed from the decoding thread to the main thread without allocating: a
/// fixed set of buffers, each either free (the decoder may fill it) or queued with its frame
/// number. Only the main thread takes buffers out of the queue, so a queued buffer can be copied
/// from without holding the lock. A restart (a jump back, a loop) moves to a new generation:
/// queued pictures are dropped and a picture of the old generation that arrives late is too.
/// The end of a generation's pictures is recorded, with the last frame number.
/// </summary>
internal sealed class VideoFrameRing
{
    private readonly object gate = new();
    private readonly byte[][] buffers;
    private readonly long[] frames;
    private readonly int[] free;
    private readonly int[] queue;
    private int freeCount;
    private int head;
    private int count;
    private int generation;
    private long restartFrame;
    private bool ended;
    private long lastFrame = -1;
    private bool closed;

    public VideoFrameRing(int slots, int frameBytes)
    {
        buffers = new byte[slots][];
        frames = new long[slots];
        free = new int[slots];
        queue = new int[slots];
        for (int i = 0; i < slots; i++)
        {
            buffers[i] = new byte[frameBytes];
            free[i] = i;
        }

        freeCount = slots;
    }

    public int FrameBytes => buffers[0].Length;

    public byte[] Buffer(int slot) => buffers[slot];

    /// <summary>The generation the decoder should be producing and the frame it starts at.</summary>
    public (int Generation, long StartFrame) Current
    {
        get
        {
            lock (gate)
            {
                return (generation, restartFrame);
            }
        }
    }

    // ---- decoding thread ----

    /// <summary>A free buffer for <paramref name="forGeneration"/>; waits for one; -1 once that generation is over or the ring closed.</summary>
    public int AcquireFree(int forGeneration)
    {
        lock (gate)
        {
            while (freeCount == 0 && forGeneration == generation && !closed)
            {
                Monitor.Wait(gate);
            }

            return forGeneration != generation || closed ? -1 : free[--freeCount];
        }
    }

    /// <summary>Hands back a buffer the decoder could not fill.</summary>
    public void Release(int slot)
    {
        lock (gate)
        {
            free[freeCount++] = slot;
            Monitor.PulseAll(gate);
        }
    }

    public void Publish(int slot, long frame, int forGeneration)
    {
        lock (gate)
        {
            if (forGeneration != generation || closed)
            {
                free[freeCount++] = slot;
            }
            else
            {
                frames[slot] = frame;
                queue[(head + count) % queue.Length] = slot;
                count++;
            }

            Monitor.PulseAll(gate);
        }
    }

    /// <summary>No more pictures in this generation; <paramref name="last"/> is the last frame made (or start - 1 for none).</summary>
    public void MarkEnded(int forGeneration, long last)
    {
        lock (gate)
        {
            if (forGeneration == generation)
            {
                ended = true;
                lastFrame = last;
            }

            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until a new generation starts; false once the ring is closed.</summary>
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

    // ---- main thread ----

    public bool IsEnded(out long last)
    {
        lock (gate)
        {
            last = lastFrame;
            return ended;
        }
    }

    /// <summary>
    /// The queued picture to show at <paramref name="wanted"/>: older pictures are freed, the newest
    /// one not after it is kept (and stays queued while it is on screen). -1 when none has arrived;
    /// <paramref name="oldest"/> then tells the earliest queued frame (-1 for an empty queue).
    /// </summary>
    public int Take(long wanted, out long frame, out long oldest)
    {
        lock (gate)
        {
            bool freed = false;
            while (count >= 2 && frames[queue[(head + 1) % queue.Length]] <= wanted)
            {
                free[freeCount++] = queue[head];
                head = (head + 1) % queue.Length;
                count--;
                freed = true;
            }

            if (freed)
            {
                Monitor.PulseAll(gate);
            }

            oldest = count > 0 ? frames[queue[head]] : -1;
            if (count > 0 && frames[queue[head]] <= wanted)
            {
                frame = frames[queue[head]];
                return queue[head];
            }

            frame = -1;
            return -1;
        }
    }

    /// <summary>Drops every queued picture and asks the decoder to start again at <paramref name="startFrame"/>.</summary>
    public void Restart(long startFrame)
    {
        lock (gate)
        {
            while (count > 0)
            {
                free[freeCount++] = queue[head];
                head = (head + 1) % queue.Length;
                count--;
            }

            generation++;
            restartFrame = startFrame;
            ended = false;
            lastFrame = -1;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a picture at or after <paramref name="wanted"/>, or for the end.</summary>
    public void WaitFor(long wanted, TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (!closed && !ended && (count == 0 || frames[queue[(head + count - 1) % queue.Length]] < wanted))
            {
                // The decoder waits for a free buffer while the main thread waits here: free the
                // pictures older than the newest so it can go on.
                while (count >= 2)
                {
                    free[freeCount++] = queue[head];
                    head = (head + 1) % queue.Length;
                    count--;
                }

                Monitor.PulseAll(gate);
                int left = (int)(deadline - Environment.TickCount64);
                if (left <= 0 || !Monitor.Wait(gate, left))
                {
                    return;
                }
            }
        }
    }

    /// <summary>Ends every wait; the decoder stops.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
    }
}
