/*
 * Formats the frame timings and renderer counts into five text lines and draws them over a rounded
 * background in the top left corner. Draw returns at once while hidden; otherwise it refills every
 * line, measures them all, and only then paints, since the background must fit the widest line and
 * lie beneath the text.
 */
using BeadBench.Desktop.Rendering;
using Raylib_cs;

namespace BeadBench.Desktop.Overlay;

/// <summary>The F3 panel: frame, update and draw time, draw calls, instances, particles and physics bodies.</summary>
internal sealed class PerformanceOverlay
{
    /// <summary>
    /// Kept between frames and refilled in place, so each line must be cleared before it is
    /// appended to.
    /// </summary>
    private readonly AsciiLine[] lines = [new(), new(), new(), new(), new()];

    public bool Visible { get; set; }

    /// <param name="physicsBodies">Bodies in the physics world; null while there is none.</param>
    public void Draw(FrameTimings timings, in FrameStats stats, int fps, int? physicsBodies)
    {
        if (!Visible)
        {
            return;
        }

        lines[0].Clear().Append("frame ").Append(timings.AverageFrame, 2).Append(" ms  slowest ").Append(timings.WorstFrame, 1).Append(" ms  ").Append(fps).Append(" fps");
        lines[1].Clear().Append("update ").Append(timings.AverageUpdate, 2).Append(" ms  draw ").Append(timings.AverageDraw, 2).Append(" ms");
        lines[2].Clear().Append("draw calls ").Append(stats.DrawCalls).Append(" + shadow ").Append(stats.ShadowDrawCalls);
        lines[3].Clear().Append("instances ").Append(stats.Instances).Append("  particles ").Append(stats.Particles).Append("  tris ").Append(stats.Triangles);
        lines[4].Clear().Append("physics bodies ");
        if (physicsBodies is { } count)
        {
            lines[4].Append(count);
        }
        else
        {
            lines[4].Append("-");
        }

        const int fontSize = 16;
        int width = 0;
        foreach (var line in lines)
        {
            width = Math.Max(width, line.Measure(fontSize));
        }

        // Text starts at x 18, 10 pixels inside the panel, and the extra 20 leaves the same margin
        // on the right. Five lines give a height of 114.
        Raylib.DrawRectangleRounded(new Rectangle(8, 8, width + 20, lines.Length * 20 + 14), 0.15f, 6, new Color(20, 22, 30, 190));
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i].Draw(18, 16 + i * 20, fontSize, i == 0 ? new Color(170, 255, 190, 255) : new Color(235, 235, 240, 255));
        }
    }
}
