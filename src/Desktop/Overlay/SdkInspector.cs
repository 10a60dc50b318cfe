/*
 * Shows the SDK's state as a text panel that is rebuilt periodically but painted every frame. On a
 * refresh, Draw has SdkInspectorText fill the list of lines and copies each text into a drawable
 * line at the same index. Every frame it then sizes the panel from those lines and paints them
 * with a colour, indent and size chosen by their style.
 */
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Native;
using BeadBench.Sdk;
using Raylib_cs;

namespace BeadBench.Desktop.Overlay;

/// <summary>
/// The F1 panel: how the SDK started (consent, each start-up step with its frame and time, the
/// parameters in force, the attribution answer), each ad format's state and counts, the pacing
/// counters, the test-ad network's figures and the latest analytics events. While hidden it
/// does nothing at all; while shown it rebuilds its text a few times a second.
/// </summary>
internal sealed class SdkInspector
{
    private const int RefreshFrames = 15;
    private const int FontSize = 14;
    private const int LineHeight = 18;

    private readonly List<SdkInspectorText.Line> lines = new(64);
    /// <summary>
    /// Parallel to lines by index, but never shrinks: after a shorter rebuild the surplus entries
    /// stay for reuse, so loops must be bounded by lines.Count.
    /// </summary>
    private readonly List<AsciiLine> drawn = new(64);
    private int framesUntilRefresh;
    private bool visible;

    public bool Visible
    {
        get => visible;
        set
        {
            visible = value;
            // Makes the next Draw rebuild the text, so a reopened panel does not show what it held
            // when it was hidden.
            framesUntilRefresh = 0;
        }
    }

    /// <summary>
    /// Must add up the same steps as Draw: 9 pixels at the top, one line height per line, and 4
    /// more for each section or title.
    /// </summary>
    private int ContentHeight()
    {
        int height = 9;
        foreach (var line in lines)
        {
            height += LineHeight + (line.Style is SdkInspectorText.Style.Section or SdkInspectorText.Style.Title ? 4 : 0);
        }

        return height;
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        if (!visible)
        {
            return;
        }

        // From 0 the first call rebuilds and sets 15; the next rebuild comes 15 draws later, about
        // four times a second at 60 fps.
        if (--framesUntilRefresh <= 0)
        {
            framesUntilRefresh = RefreshFrames;
            SdkInspectorText.Build(lines, ZTSDK.Running, AnalyticsSdk.Desktop, NativePlatform.Current.TestAdsIfStarted);
            while (drawn.Count < lines.Count)
            {
                drawn.Add(new AsciiLine(120));
            }

            for (int i = 0; i < lines.Count; i++)
            {
                drawn[i].Clear().Append(lines[i].Text);
            }
        }

        int x = 10;
        int y = 10;
        int width = Math.Min(screenWidth - 20, 560);
        int height = Math.Min(screenHeight - 20, ContentHeight() + 16);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), 0.04f, 8, new Color(18, 20, 30, 215));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, LineHeight + 12), 0.3f, 8, new Color(92, 70, 160, 235));
        // The height is capped to the window, so lines that do not fit are cut off at the panel's
        // edge instead of running past it.
        Raylib.BeginScissorMode(x, y, width, height);
        int lineY = y + 9;
        for (int i = 0; i < lines.Count; i++)
        {
            var style = lines[i].Style;
            if (style == SdkInspectorText.Style.Section)
            {
                lineY += 4;
            }

            var color = style switch
            {
                SdkInspectorText.Style.Title => new Color(255, 255, 255, 255),
                SdkInspectorText.Style.Section => new Color(255, 206, 120, 255),
                SdkInspectorText.Style.Dim => new Color(150, 156, 176, 255),
                _ => new Color(232, 234, 242, 255),
            };
            int lineX = x + (style is SdkInspectorText.Style.Text or SdkInspectorText.Style.Dim ? 20 : 12);
            int size = style == SdkInspectorText.Style.Title ? FontSize + 2 : FontSize;
            // Table rows start their cells at fixed offsets from x + 20; other lines are drawn as
            // one run of text.
            if (lines[i].Columns is { } columns)
            {
                drawn[i].Draw(lineX, x + 20, lineY, size, color, columns);
            }
            else
            {
                drawn[i].Draw(lineX, lineY, size, color);
            }

            lineY += LineHeight;
            if (style == SdkInspectorText.Style.Title)
            {
                lineY += 4;
            }
        }

        Raylib.EndScissorMode();
    }
}
