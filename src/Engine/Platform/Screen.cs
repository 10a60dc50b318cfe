namespace BeadBench.Engine;

/// <summary>Size of the game's drawing surface in pixels, set by the host when the window changes.</summary>
public static class Screen
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;
    public const float DefaultDpi = 96f;

    private static int width = DefaultWidth;
    private static int height = DefaultHeight;
    private static float dpi = DefaultDpi;

    public static int Width
    {
        get => width;
        internal set => width = Positive(value, width, nameof(Width));
    }

    public static int Height
    {
        get => height;
        internal set => height = Positive(value, height, nameof(Height));
    }

    /// <summary>Pixels per inch of the display.</summary>
    public static float Dpi
    {
        get => dpi;
        internal set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                dpi = value;
            }
            else
            {
                EngineConsole.Error($"Screen DPI must be a positive number; {value} ignored.");
            }
        }
    }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        dpi = DefaultDpi;
    }

    private static int Positive(int value, int current, string name)
    {
        if (value > 0)
        {
            return value;
        }

        // A zero size would turn every aspect ratio and screen-to-UI scale into a division by zero.
        EngineConsole.Error($"Screen {name} must be positive; {value} ignored.");
        return current;
    }
}
