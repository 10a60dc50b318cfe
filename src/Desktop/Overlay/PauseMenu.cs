/*
 * Draws the pause menu and reads its input in the same pass, keeping no state between frames. Draw
 * lays out the panel from the window size, then calls Button for each entry, which paints it and
 * reports a click on it. The caller has to call Draw once per frame inside an active drawing pass
 * and act on the returned choice.
 */
using System.Numerics;
using Raylib_cs;

namespace BeadBench.Desktop.Overlay;

/// <summary>The Esc menu: resume, sound on/off and quit, drawn over the frozen game.</summary>
internal sealed class PauseMenu
{
    public enum Choice
    {
        None,
        Resume,
        ToggleSound,
        Quit,
    }

    /// <summary>Draws the menu and returns what the player clicked this frame.</summary>
    public Choice Draw(int width, int height, bool soundOn)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(16, 18, 26, 150));
        float panelWidth = MathF.Min(width * 0.8f, 360f);
        float buttonHeight = MathF.Max(44f, height * 0.06f);
        float gap = buttonHeight * 0.35f;
        // Three buttons, the gaps above, between and below them, and 60 pixels for the title. At a
        // height of 1000 a button is 60 and a gap 21, so the panel is 180 + 84 + 60 = 324 high.
        float panelHeight = buttonHeight * 3 + gap * 4 + 60;
        var panel = new Rectangle((width - panelWidth) / 2, (height - panelHeight) / 2, panelWidth, panelHeight);
        Raylib.DrawRectangleRounded(panel, 0.12f, 8, new Color(250, 246, 240, 245));
        const int titleSize = 30;
        int titleWidth = Raylib.MeasureText("Paused", titleSize);
        Raylib.DrawText("Paused", (int)(panel.X + (panelWidth - titleWidth) / 2), (int)panel.Y + 18, titleSize, new Color(60, 52, 48, 255));

        var mouse = Raylib.GetMousePosition();
        // True only in the frame the button goes down, so holding it does not toggle the sound
        // again every frame.
        bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var choice = Choice.None;
        float y = panel.Y + 60 + gap;
        if (Button(new Rectangle(panel.X + gap, y, panelWidth - 2 * gap, buttonHeight), "Resume", mouse, click))
        {
            choice = Choice.Resume;
        }

        y += buttonHeight + gap;
        if (Button(new Rectangle(panel.X + gap, y, panelWidth - 2 * gap, buttonHeight), soundOn ? "Sound: On" : "Sound: Off", mouse, click))
        {
            choice = Choice.ToggleSound;
        }

        y += buttonHeight + gap;
        if (Button(new Rectangle(panel.X + gap, y, panelWidth - 2 * gap, buttonHeight), "Quit", mouse, click))
        {
            choice = Choice.Quit;
        }

        return choice;
    }

    private static bool Button(Rectangle rect, string label, Vector2 mouse, bool click)
    {
        bool hover = Raylib.CheckCollisionPointRec(mouse, rect);
        Raylib.DrawRectangleRounded(rect, 0.4f, 8, hover ? new Color(236, 104, 112, 255) : new Color(226, 84, 98, 255));
        int size = (int)(rect.Height * 0.45f);
        int w = Raylib.MeasureText(label, size);
        Raylib.DrawText(label, (int)(rect.X + (rect.Width - w) / 2), (int)(rect.Y + (rect.Height - size) / 2), size, Color.White);
        // The rectangles do not overlap, so at most one button can report the click.
        return hover && click;
    }
}
