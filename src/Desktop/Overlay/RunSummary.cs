using System.Globalization;
using BeadBench.Desktop.Rendering;

namespace BeadBench.Desktop.Overlay;

/// <summary>
/// What a --frames run prints at its end: medians of the frame, update and draw times (a median,
/// because one slow frame on a busy machine says little about the scene), the bytes the main
/// thread allocated per frame and the gen-0 collections over the measured frames, and the
/// renderer's counts of the last frame, and the processor time of all threads per frame. Room for every frame is taken up front, so recording a
/// frame allocates nothing and does not disturb what it measures.
/// </summary>
internal sealed class RunSummary
{
    private readonly double[] frame;
    private readonly double[] update;
    private readonly double[] draw;
    private readonly long[] allocated;
    private int count;
    private int gen0AtStart = -1;
    private int gen0AtEnd;
    private TimeSpan cpuAtStart;
    private TimeSpan cpuAtEnd;
    private FrameStats last;

    /// <param name="capacity">The most frames that will be recorded; later ones are not.</param>
    public RunSummary(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        frame = new double[capacity];
        update = new double[capacity];
        draw = new double[capacity];
        allocated = new long[capacity];
    }

    public int Count => count;

    internal void Add(double frameMs, double updateMs, double drawMs, long allocatedBytes, in FrameStats stats)
    {
        int gen0 = GC.CollectionCount(0);
        var cpu = Environment.CpuUsage.TotalTime;
        if (gen0AtStart < 0)
        {
            gen0AtStart = gen0;
            cpuAtStart = cpu;
        }

        gen0AtEnd = gen0;
        cpuAtEnd = cpu;
        last = stats;
        if (count == frame.Length)
        {
            return;
        }

        frame[count] = frameMs;
        update[count] = updateMs;
        draw[count] = drawMs;
        allocated[count] = allocatedBytes;
        count++;
    }

    public double MedianFrame => Median(frame);

    public double MedianUpdate => Median(update);

    public double MedianDraw => Median(draw);

    public double WorstFrame => count == 0 ? 0 : frame.AsSpan(0, count).ToArray().Max();

    public double AllocatedPerFrame
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < count; i++)
            {
                sum += allocated[i];
            }

            return count == 0 ? 0 : sum / (double)count;
        }
    }

    /// <summary>Share of the measured frames that allocated anything, 0..1.</summary>
    public double AllocatingFrames
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                n += allocated[i] > 0 ? 1 : 0;
            }

            return count == 0 ? 0 : n / (double)count;
        }
    }

    /// <summary>
    /// Processor time of the whole process (every thread: a software rasteriser's workers too)
    /// per measured frame after the first; steadier than wall time on a busy machine.
    /// </summary>
    public double CpuPerFrame => count < 2 ? 0 : (cpuAtEnd - cpuAtStart).TotalMilliseconds / (count - 1);

    public int Gen0Collections => gen0AtStart < 0 ? 0 : gen0AtEnd - gen0AtStart;

    /// <summary>One line for standard output; the field names stay put so scripts can read them.</summary>
    public string Describe(int totalFrames, int measureFrom, int width, int height)
    {
        var c = CultureInfo.InvariantCulture;
        if (count == 0)
        {
            return string.Create(c, $"BeadBench: {totalFrames} frames at {width}x{height} (none measured: the summary starts at frame {measureFrom}).");
        }

        double mean = 0;
        for (int i = 0; i < count; i++)
        {
            mean += frame[i];
        }

        mean /= count;
        return string.Create(c,
            $"BeadBench: {totalFrames} frames at {width}x{height}; {count} measured from frame {measureFrom}: " +
            $"frame median {MedianFrame:F2} ms ({1000.0 / MedianFrame:F0} fps), avg {mean:F2} ms, worst {WorstFrame:F2} ms, " +
            $"update median {MedianUpdate:F2} ms, draw median {MedianDraw:F2} ms, cpu {CpuPerFrame:F1} ms/frame; " +
            $"allocated {AllocatedPerFrame:F0} B/frame ({AllocatingFrames * 100:F0} % of frames), gen-0 collections {Gen0Collections}; " +
            $"cameras {last.Cameras}, draw calls {last.DrawCalls} + {last.ShadowDrawCalls} shadow, {last.Instances} instances, " +
            $"{last.Particles} particles, {last.Triangles} triangles, {last.ShadowTriangles} shadow triangles.");
    }

    private double Median(double[] values)
    {
        if (count == 0)
        {
            return 0;
        }

        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        int mid = count / 2;
        return count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) * 0.5;
    }
}
