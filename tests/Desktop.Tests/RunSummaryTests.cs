/*
 * Feeds hand-picked frame timings to RunSummary, then checks its computed properties and the text
 * that Describe builds from them. Each test creates its own summary with a fixed capacity, adds
 * the frames in order and reads the results only afterwards.
 */
using BeadBench.Desktop.Overlay;
using BeadBench.Desktop.Rendering;

namespace BeadBench.Desktop.Tests;

public sealed class RunSummaryTests
{
    [Fact]
    public void ReportsMediansAllocationsAndTheLastFrameCounts()
    {
        var summary = new RunSummary(4);
        double[] frames = [10, 40, 12, 11];
        long[] allocated = [0, 400, 0, 0];
        for (int i = 0; i < frames.Length; i++)
        {
            summary.Add(frames[i], 1 + i, frames[i] - 1, allocated[i], new FrameStats { DrawCalls = 5 + i, ShadowDrawCalls = 2, Triangles = 900 });
        }

        // One slow frame moves the mean but not the median.
        Assert.Equal(11.5, summary.MedianFrame, 6);
        Assert.Equal(40, summary.WorstFrame);
        // The single 400-byte frame is spread over four frames, giving 100 per frame, and one
        // allocating frame in four gives 0.25.
        Assert.Equal(100, summary.AllocatedPerFrame);
        Assert.Equal(0.25, summary.AllocatingFrames);
        string line = summary.Describe(14, 10, 540, 960);
        Assert.Contains("frame median 11.50 ms", line);
        Assert.Contains("allocated 100 B/frame (25 % of frames)", line);
        // Counts come from the last Add, where i is 3: 5 + 3 = 8, not a sum or mean.
        Assert.Contains("draw calls 8 + 2 shadow", line);
        Assert.Contains("900 triangles", line);
    }

    [Fact]
    public void FramesPastTheCapacityAreNotRecordedAndAnEmptyRunSaysSo()
    {
        var summary = new RunSummary(2);
        for (int i = 0; i < 5; i++)
        {
            summary.Add(10 + i, 0, 0, 0, default);
        }

        Assert.Equal(2, summary.Count);
        // Only 10 and 11 were kept, hence 10.5; all five frames would give 12.
        Assert.Equal(10.5, summary.MedianFrame, 6);
        Assert.Contains("none measured", new RunSummary(0).Describe(3, 10, 540, 960));
    }
}
