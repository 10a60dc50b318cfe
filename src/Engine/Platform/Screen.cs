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
    private static readonly List<(object Owner, int Pixels)> covers = new(2);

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

    /// <summary>
    /// Height in pixels of the strip along the bottom of the screen that native views cover (ad
    /// banners; see <see cref="BottomCover"/>): the tallest of them, 0 when none does, at most half
    /// the screen.
    /// </summary>
    public static int CoveredBottom
    {
        get
        {
            int tallest = 0;
            for (int i = 0; i < covers.Count; i++)
            {
                tallest = Math.Max(tallest, covers[i].Pixels);
            }

            return Math.Min(tallest, height / 2);
        }
    }

    /// <summary>Says how many pixels at the bottom of the screen <paramref name="owner"/> covers now (0 or less: none).</summary>
    public static void SetCoveredBottom(object owner, int pixels)
    {
        ArgumentNullException.ThrowIfNull(owner);
        for (int i = 0; i < covers.Count; i++)
        {
            if (ReferenceEquals(covers[i].Owner, owner))
            {
                if (pixels > 0)
                {
                    covers[i] = (owner, pixels);
                }
                else
                {
                    covers.RemoveAt(i);
                }

                return;
            }
        }

        if (pixels > 0)
        {
            covers.Add((owner, pixels));
        }
    }

    /// <summary>The part of the screen nothing native covers; canvases that fit the safe area lay out inside it.</summary>
    public static Rect SafeArea => new(0f, CoveredBottom, width, height - CoveredBottom);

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
        covers.Clear();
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
