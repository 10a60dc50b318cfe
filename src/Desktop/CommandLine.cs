/*
 * Turns the argument list into a LaunchOptions value in one pass from left to right. Each argument
 * is split into a name and an optional inline value; plain switches are applied at once, while
 * other known names take a value from after the equals sign or from the next argument. The first
 * bad argument ends the parse with one line of error text. Rules that involve two flags wait until
 * the whole list has been read, so the order of flags does not affect them. TryParseSize and
 * IsUsablePath do the checks for sizes and paths and report failure through their return value.
 */
using System.Globalization;
using BeadBench.Game.Trays;
using BeadBench.Platform.Native;

namespace BeadBench.Desktop;

/// <summary>
/// Parses the program's flags. Every value is checked here, so the rest of the program can trust
/// <see cref="LaunchOptions"/>; a bad value becomes one readable line and exit code 2.
/// </summary>
public static class CommandLine
{
    /// <summary>A bad value, or nothing to run on (no display, a path that cannot be written): nothing started.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The run started but failed: the bot got stuck, the screenshot could not be written, no window opened.</summary>
    public const int FailureExitCode = 1;
    /// <summary>
    /// Both limits are inclusive and apply to each side separately, so 64x16384 is accepted.
    /// TryParseSize enforces them and the --size error message prints them, so a change here
    /// reaches both.
    /// </summary>
    public const int MaxWindowSide = 16384;
    public const int MinWindowSide = 64;

    /// <summary>
    /// Written by hand and not derived from the switches in TryParse, so a new flag, value or
    /// default has to be entered here as well. The closing quotes set how much indentation is
    /// stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: BeadBench.Desktop [options]

          --help               show this text and exit
          --headless           no window; the engine steps at a fixed 1/60 s as fast as it can
          --fixed-step         the window steps the game by 1/60 s a frame, not the clock
          --frames N           quit after N frames (N >= 1) and print a timing summary
          --measure-from N     start the summary's timings at frame N (default 10, after warm-up)
          --screenshot FILE    write a PNG of the last frame to FILE (needs a window)
          --size WxH           window size in pixels, for example 540x960 (default)
          --data-dir DIR       folder for stored settings and logs
          --seed N             seed for random draws, so runs repeat exactly
          --verbose            show information lines on the console, not only warnings and errors
          --demo               show the renderer benchmark scene (300 beads) instead of the game
          --autoplay N         a bot plays N levels through the pointer (N >= 1), prints one
                               line per level and quits; with or without a window
          --keys               with --autoplay: the bot plays through the keyboard instead
          --show-tray TRAY     start the level and open a tray at once: bead, accessory or material
          --show-settings      open the settings card once the game has loaded
          --show-inspector     open the F1 SDK inspector at start
          --show-promo UNIT    once the game has loaded, show a cross-promotion ad: interstitial
                               or banner
          --show-ad FORMAT     once the game has loaded, show a test ad as soon as one is ready:
                               rewarded or interstitial (with --show-tray accessory or material
                               the video is asked for by the tray's locked middle item)
          --play-video FILE    once the game has loaded, play a video file over it (looping, with
                               sound; a click closes it)
          --anti-aliasing AA   how edges are smoothed: auto (default: multisampling on a
                               graphics card, an edge pass on a software renderer), msaa,
                               edge or off
          --no-msaa            draw without anti-aliasing (the same as --anti-aliasing off)
          --services URL       point the SDK's desktop plug-ins at a development server (http or
                               https) or a folder of answer files (file); none runs them offline
          --show-privacy-options
                               open the privacy options once the game has loaded
          --check-screenshot FILE
                               check that FILE is a PNG with a real picture (not one flat colour)

        Keys: 1-5 pick a bin (hold to repeat), Space run and tighten the cord, Enter PLAY, Collect
        or the tray choice, 1-3 or Left/Right move along a tray, Up/Down and Space aim and drop a
        bead on drag pets, Tab move between a card's buttons (Enter or Space presses), Esc close a
        card or pause, H the keys card, F11 fullscreen, F12 screenshot, F3 performance overlay,
        F1 SDK inspector.

        Exit codes: 0 the run ended as asked; 1 it failed (the bot got stuck, the screenshot could
        not be written, no window opened); 2 a bad value or nothing to run on (no display, a path
        that cannot be written), before anything started.
        """;

    /// <summary>Parses the flags; on failure <paramref name="error"/> holds one line for standard error.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        // Each flag replaces result with a changed copy, while options keeps the untouched
        // defaults until the very end. A caller that gets false therefore sees default options,
        // even when earlier flags were parsed well. A flag given twice takes its last value.
        var result = new LaunchOptions();
        options = result;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            switch (name)
            {
                // The loop goes on after a help flag, so a bad argument later in the list still
                // fails the parse. ShowHelp then switches off the combination checks after the
                // loop. The short forms match only as whole arguments, because splitting at an
                // equals sign needs two dashes.
                case "--help" or "-h" or "-?":
                    result = result with { ShowHelp = true };
                    continue;
                // Switches without a value finish here: continue moves the outer loop to the next
                // argument, so they never reach the code that would take the following argument as
                // their value.
                case "--headless" or "--fixed-step" or "--demo" or "--show-settings" or "--show-privacy-options" or "--verbose" or "--show-inspector" or "--no-msaa" or "--keys":
                    if (inlineValue is not null)
                    {
                        error = $"{name} takes no value.";
                        return false;
                    }

                    // The last arm stands for --demo. A switch added to the case label above but
                    // given no arm here would turn on the demo without any error.
                    result = name switch
                    {
                        "--headless" => result with { Headless = true },
                        "--fixed-step" => result with { FixedStep = true },
                        "--show-settings" => result with { ShowSettings = true },
                        "--no-msaa" => result with { AntiAliasing = Rendering.AntiAliasing.Off },
                        "--show-privacy-options" => result with { ShowPrivacyOptions = true },
                        "--verbose" => result with { Verbose = true },
                        "--show-inspector" => result with { ShowInspector = true },
                        "--keys" => result with { AutoplayKeys = true },
                        _ => result with { Demo = true },
                    };
                    continue;
            }

            // Tested before a value is looked for, so "--typo" at the end of the list is reported
            // as unknown and not as lacking a value. Stray words without dashes end here too. The
            // list must match the cases of the switch below: a name missing here is refused before
            // its case is reached, and a name without a case would have its value swallowed
            // silently.
            if (name is not ("--frames" or "--measure-from" or "--autoplay" or "--screenshot" or "--size" or "--data-dir" or "--seed" or "--check-screenshot" or "--show-tray" or "--services" or "--show-promo" or "--show-ad" or "--play-video" or "--anti-aliasing"))
            {
                error = $"Unknown option '{arg}'. Try --help.";
                return false;
            }

            string? value = inlineValue;
            if (value is null)
            {
                // A following argument that starts with two dashes is taken as the next flag, so
                // "--frames --verbose" reports a missing value. One dash is allowed through, which
                // lets "--seed -5" work. A value that itself begins with two dashes can be given
                // only in the inline form, such as "--screenshot=--a.png".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value. Try --help.";
                    return false;
                }

                // Moves the loop index on as well, so the value is not read again as an option.
                value = args[++i];
            }

            switch (name)
            {
                case "--frames":
                    // NumberStyles.None admits digits only: "+5", " 5", "1,000" and "-1" fail, and
                    // so does 2147483648, which overflows an int. Zero does parse, which is why it
                    // needs its own test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{value}'.";
                        return false;
                    }

                    result = result with { Frames = frames };
                    break;
                case "--measure-from":
                    // Needs no lower bound test: without a sign in the allowed style the smallest
                    // number that can parse is 0, which is a valid start.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int from))
                    {
                        error = $"--measure-from needs a whole number of frames of at least 0, not '{value}'.";
                        return false;
                    }

                    result = result with { MeasureFrom = from };
                    break;
                case "--autoplay":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int levels) || levels < 1)
                    {
                        error = $"--autoplay needs a whole number of levels of at least 1, not '{value}'.";
                        return false;
                    }

                    result = result with { Autoplay = levels };
                    break;
                case "--screenshot":
                    // On success the helper sets error back to null, so passing this method's own
                    // out parameter leaves nothing behind for a parse that goes on to succeed.
                    if (!IsUsablePath(value, out error, name))
                    {
                        return false;
                    }

                    result = result with { ScreenshotPath = value };
                    break;
                case "--check-screenshot":
                    if (!IsUsablePath(value, out error, name))
                    {
                        return false;
                    }

                    result = result with { CheckScreenshotPath = value };
                    break;
                case "--play-video":
                    if (!IsUsablePath(value, out error, name))
                    {
                        return false;
                    }

                    result = result with { PlayVideo = value };
                    break;
                case "--data-dir":
                    if (!IsUsablePath(value, out error, name))
                    {
                        return false;
                    }

                    result = result with { DataFolder = value };
                    break;
                case "--size":
                    if (!TryParseSize(value, out int width, out int height))
                    {
                        error = $"--size needs WIDTHxHEIGHT with each side from {MinWindowSide} to {MaxWindowSide} pixels, not '{value}'.";
                        return false;
                    }

                    result = result with { Width = width, Height = height };
                    break;
                case "--seed":
                    // The one number here that may carry a sign, so the whole int range is open
                    // and "-5" is a valid seed.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'.";
                        return false;
                    }

                    result = result with { Seed = seed };
                    break;
                case "--show-tray":
                    // Null marks a word that is not known and never gets into the options. The
                    // match is exact and case-sensitive, so "Bead" is refused.
                    TrayCameraControl.TrayStates? tray = value switch
                    {
                        "bead" => TrayCameraControl.TrayStates.Bead,
                        "accessory" => TrayCameraControl.TrayStates.Accessory,
                        "material" => TrayCameraControl.TrayStates.Material,
                        _ => null,
                    };
                    if (tray is null)
                    {
                        error = $"--show-tray needs bead, accessory or material, not '{value}'.";
                        return false;
                    }

                    result = result with { ShowTray = tray };
                    break;
                case "--show-promo":
                    Orvella.CrossPromo.AdUnit? unit = value switch
                    {
                        "interstitial" => Orvella.CrossPromo.AdUnit.Interstitial,
                        "banner" => Orvella.CrossPromo.AdUnit.Banner,
                        _ => null,
                    };
                    if (unit is null)
                    {
                        error = $"--show-promo needs interstitial or banner, not '{value}'.";
                        return false;
                    }

                    result = result with { ShowPromo = unit };
                    break;
                case "--show-ad":
                    // Three states in one value: true for rewarded, false for interstitial, null
                    // for an unknown word. The test below must compare with null, since false is a
                    // valid answer.
                    bool? rewarded = value switch
                    {
                        "rewarded" => true,
                        "interstitial" => false,
                        _ => null,
                    };
                    if (rewarded is null)
                    {
                        error = $"--show-ad needs rewarded or interstitial, not '{value}'.";
                        return false;
                    }

                    result = result with { ShowRewardedAd = rewarded };
                    break;
                case "--anti-aliasing":
                    // Writes the same option as --no-msaa, so when both are given the later one
                    // wins: "--no-msaa --anti-aliasing msaa" ends with multisampling.
                    Rendering.AntiAliasing? smoothing = value switch
                    {
                        "auto" => Rendering.AntiAliasing.Auto,
                        "msaa" => Rendering.AntiAliasing.Multisample,
                        "edge" => Rendering.AntiAliasing.EdgePass,
                        "off" => Rendering.AntiAliasing.Off,
                        _ => null,
                    };
                    if (smoothing is null)
                    {
                        error = $"--anti-aliasing needs auto, msaa, edge or off, not '{value}'.";
                        return false;
                    }

                    result = result with { AntiAliasing = smoothing.Value };
                    break;
                case "--services":
                    // The address parser supplies the reason for a refusal, which is set into the
                    // sentence below before its full stop.
                    if (!ServicesAddress.TryParse(value, out var services, out var servicesError))
                    {
                        error = $"--services needs an http, https or file address: {servicesError}.";
                        return false;
                    }

                    result = result with { Services = services };
                    break;
            }
        }

        // These checks need the finished result: "--keys --autoplay 3" is as good as "--autoplay 3
        // --keys", and testing inside the loop would refuse the first form. They are skipped when
        // help was asked for, so a clash between other flags does not hide the help text.
        if (result.Headless && result.ScreenshotPath is not null && !result.ShowHelp)
        {
            error = "--screenshot needs a window and cannot be combined with --headless.";
            return false;
        }

        if (result.Demo && result.Autoplay is not null && !result.ShowHelp)
        {
            error = "--autoplay plays the game and cannot be combined with --demo.";
            return false;
        }

        if (result.AutoplayKeys && result.Autoplay is null && !result.ShowHelp)
        {
            error = "--keys tells the --autoplay bot how to play and needs --autoplay N.";
            return false;
        }

        // Only now do the parsed values replace the defaults handed out at the start.
        options = result;
        return true;
    }

    /// <summary>Reads "WxH" (an 'x' or 'X' between two whole numbers).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = 0;
        height = 0;
        // Finds the first separator only. For "540x960" it is at index 3, giving "540" and "960";
        // for "1x2x3" the second half is "2x3", which fails as a number.
        int x = text.IndexOfAny(['x', 'X']);
        // Refuses a missing separator (-1, also the result for empty text), an empty width as in
        // "x960" and an empty height as in "540x".
        if (x <= 0 || x == text.Length - 1)
        {
            return false;
        }

        // The tests stop at the first failure, and the out values are not cleared: "10x960"
        // returns false with width 10 and height 960. Callers must go by the return value and not
        // by the sizes.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSide and <= MaxWindowSide
            && height is >= MinWindowSide and <= MaxWindowSide;
    }

    /// <summary>
    /// Looks at the text alone and does not touch the disk, so a path that passes may still be
    /// missing or not writable. The set of invalid characters depends on the platform: on Windows
    /// it includes the pipe and control characters, on Unix only the null character.
    /// </summary>
    private static bool IsUsablePath(string value, out string? error, string name)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || value.Contains('\0'))
        {
            error = $"{name} needs a file or folder path, not '{value}'.";
            return false;
        }

        return true;
    }
}
