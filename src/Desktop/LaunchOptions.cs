using BeadBench.Game.Trays;
using BeadBench.Platform.Native;

namespace BeadBench.Desktop;

/// <summary>What the command line asked for. Defaults are a normal windowed run.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool ShowHelp { get; init; }

    /// <summary>No window: the engine steps at a fixed 1/60 s as fast as it can.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// The window steps the engine by a fixed 1/60 s a frame instead of the wall clock, so a run
    /// with --frames and --seed ends on the same moment of play however fast the machine draws.
    /// </summary>
    public bool FixedStep { get; init; }

    /// <summary>Information lines on the console too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>The renderer benchmark scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Levels the autoplay bot plays before the program quits; null lets the player play.</summary>
    public int? Autoplay { get; init; }

    /// <summary>The autoplay bot plays through the keyboard rather than the pointer.</summary>
    public bool AutoplayKeys { get; init; }

    /// <summary>Developer aid: start the level and open this tray at once; null plays normally.</summary>
    public TrayCameraControl.TrayStates? ShowTray { get; init; }

    /// <summary>Developer aid: a video file to play over the game once it has loaded; null plays none.</summary>
    public string? PlayVideo { get; init; }

    /// <summary>How edges are smoothed; by default chosen by the renderer once the window is open (--no-msaa turns it off).</summary>
    public Rendering.AntiAliasing AntiAliasing { get; init; }

    /// <summary>Developer aid: open the settings card as soon as the game has loaded.</summary>
    public bool ShowSettings { get; init; }

    /// <summary>Developer aid: open the privacy options as soon as the game has loaded.</summary>
    public bool ShowPrivacyOptions { get; init; }

    /// <summary>Developer aid: show a cross-promotion ad of this unit once the game has loaded.</summary>
    public Orvella.CrossPromo.AdUnit? ShowPromo { get; init; }

    /// <summary>Developer aid: show a rewarded video (true) or an interstitial (false) once one is ready; null shows ads only at the game's own moments.</summary>
    public bool? ShowRewardedAd { get; init; }

    /// <summary>Developer aid: the F1 SDK inspector is open from the first frame.</summary>
    public bool ShowInspector { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>First frame the --frames summary times; the ones before warm up shaders and uploads, or reach the scene to measure.</summary>
    public int MeasureFrom { get; init; } = DefaultMeasureFrom;

    public const int DefaultMeasureFrom = 10;

    /// <summary>PNG written after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Folder for stored settings and logs; null uses the player's data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Seed for the random draws; null picks one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Where the SDK's desktop plug-ins find their services; null uses the stored setting, or none.</summary>
    public ServicesAddress? Services { get; init; }

    /// <summary>Checks a PNG written by an earlier run instead of playing (used by CI).</summary>
    public string? CheckScreenshotPath { get; init; }
}
