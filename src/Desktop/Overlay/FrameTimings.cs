/*
 * Keeps the timings of the latest frames in three parallel ring buffers that share one write
 * position and one fill count. Add overwrites the oldest entry once the window is full, and each
 * read of an average or of the worst frame scans the filled slots again.
 */
namespace BeadBench.Desktop.Overlay;

/// <summary>Rolling averages and the worst frame over a fixed window of frames (milliseconds).</summary>
public sealed class FrameTimings
{
    private readonly double[] frame;
    private readonly double[] update;
    private readonly double[] draw;
    private int next;
    private int filled;

    public FrameTimings(int window = 120)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(window, 1);
        frame = new double[window];
        update = new double[window];
        draw = new double[window];
    }

    public int Samples => filled;

    public void Add(double frameMs, double updateMs, double drawMs)
    {
        frame[next] = frameMs;
        update[next] = updateMs;
        draw[next] = drawMs;
        // Wraps to slot 0 after the last: with 120 slots, 119 is followed by 0, by then the oldest
        // frame.
        next = (next + 1) % frame.Length;
        filled = Math.Min(filled + 1, frame.Length);
    }

    public double AverageFrame => Average(frame);

    public double AverageUpdate => Average(update);

    public double AverageDraw => Average(draw);

    public double WorstFrame
    {
        get
        {
            double worst = 0;
            for (int i = 0; i < filled; i++)
            {
                worst = Math.Max(worst, frame[i]);
            }

            return worst;
        }
    }

    private double Average(double[] values)
    {
        if (filled == 0)
        {
            return 0;
        }

        double sum = 0;
        // Stops at filled, because slots not yet written hold 0 and would pull the average down.
        for (int i = 0; i < filled; i++)
        {
            sum += values[i];
        }

        return sum / filled;
    }
}
