namespace BeadBench.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void NoArgumentsGiveAPortraitWindowedRun()
    {
        Assert.True(CommandLine.TryParse([], out var options, out var error));
        Assert.Null(error);
        Assert.Equal(new LaunchOptions(), options);
        Assert.Equal((540, 960), (options.Width, options.Height));
        Assert.False(options.Headless);
        Assert.False(options.Demo);
        Assert.Null(options.Frames);
    }

    [Fact]
    public void EveryFlagIsRead()
    {
        string[] args = ["--frames", "120", "--measure-from", "0", "--screenshot", "out/shot.png", "--size", "720X1280", "--data-dir", "/tmp/bb", "--seed=-7", "--demo", "--verbose"];
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        Assert.True(CommandLine.TryParse(["--autoplay", "3", "--headless", "--keys", "--show-promo", "banner", "--show-ad", "rewarded"], out var autoplay, out error), error);
        Assert.Equal(Orvella.CrossPromo.AdUnit.Banner, autoplay.ShowPromo);
        Assert.Null(options.ShowPromo);
        Assert.True(autoplay.ShowRewardedAd);
        Assert.Null(options.ShowRewardedAd);
        Assert.Equal(3, autoplay.Autoplay);
        Assert.True(autoplay.AutoplayKeys);
        Assert.False(options.AutoplayKeys);
        Assert.Null(options.Autoplay);
        Assert.Equal(120, options.Frames);
        Assert.Equal(0, options.MeasureFrom);
        Assert.Equal(LaunchOptions.DefaultMeasureFrom, autoplay.MeasureFrom);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        Assert.Equal((720, 1280), (options.Width, options.Height));
        Assert.Equal("/tmp/bb", options.DataFolder);
        Assert.Equal(-7, options.Seed);
        Assert.True(options.Demo);
        Assert.True(options.Verbose);
        Assert.Null(options.Services);
    }

    [Theory]
    [InlineData(new string[0], Rendering.AntiAliasing.Auto)]
    [InlineData(new[] { "--no-msaa" }, Rendering.AntiAliasing.Off)]
    [InlineData(new[] { "--anti-aliasing", "msaa" }, Rendering.AntiAliasing.Multisample)]
    [InlineData(new[] { "--anti-aliasing=edge" }, Rendering.AntiAliasing.EdgePass)]
    [InlineData(new[] { "--anti-aliasing", "off" }, Rendering.AntiAliasing.Off)]
    [InlineData(new[] { "--anti-aliasing", "auto" }, Rendering.AntiAliasing.Auto)]
    public void AntiAliasingIsChosenByFlag(string[] args, Rendering.AntiAliasing expected)
    {
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        Assert.Equal(expected, options.AntiAliasing);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/remote-config", false)]
    [InlineData("https://dev.example/beads/", "https://dev.example/beads/remote-config", false)]
    [InlineData("/srv/answers", "file:///srv/answers/remote-config.json", true)]
    public void TheServicesAddressPointsThePlugInsAtAServerOrAFolder(string value, string remoteConfig, bool folder)
    {
        Assert.True(CommandLine.TryParse(["--services", value], out var options, out var error), error);

        Assert.Equal(folder, options.Services!.IsFolder);
        Assert.Equal(remoteConfig, options.Services.Resolve("remote-config", "remote-config.json").AbsoluteUri);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--frames", "5", "--help")]
    public void HelpIsRecognised(params string[] args)
    {
        Assert.True(CommandLine.TryParse(args, out var options, out _));
        Assert.True(options.ShowHelp);
    }

    [Fact]
    public void HeadlessWithFramesAndSeed()
    {
        Assert.True(CommandLine.TryParse(["--headless", "--frames=30", "--seed", "42"], out var options, out _));
        Assert.True(options.Headless);
        Assert.Equal(30, options.Frames);
        Assert.Equal(42, options.Seed);
        Assert.False(options.FixedStep);
    }

    [Fact]
    public void FixedStepTakesNoValue()
    {
        Assert.True(CommandLine.TryParse(["--fixed-step", "--frames", "300"], out var options, out var error), error);
        Assert.True(options.FixedStep);
        Assert.False(CommandLine.TryParse(["--fixed-step=yes"], out _, out error));
        Assert.Contains("--fixed-step", error);
    }

    [Theory]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--frames", "99999999999", "--frames")]
    [InlineData("--frames", null, "--frames needs a value")]
    [InlineData("--measure-from", "-1", "--measure-from")]
    [InlineData("--measure-from", "soon", "--measure-from")]
    [InlineData("--size", "540", "--size")]
    [InlineData("--size", "540x", "--size")]
    [InlineData("--size", "x960", "--size")]
    [InlineData("--size", "0x960", "--size")]
    [InlineData("--size", "540x99999", "--size")]
    [InlineData("--size", "-540x960", "--size")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--seed", "4294967296", "--seed")]
    [InlineData("--data-dir", " ", "--data-dir")]
    [InlineData("--demo=yes", null, "--demo takes no value")]
    [InlineData("--autoplay", "0", "--autoplay")]
    [InlineData("--autoplay", "two", "--autoplay")]
    [InlineData("--autoplay", null, "--autoplay needs a value")]
    [InlineData("--keys", null, "--keys tells the --autoplay bot")]
    [InlineData("--bogus", null, "Unknown option '--bogus'")]
    [InlineData("frames", null, "Unknown option 'frames'")]
    [InlineData("--show-promo", "square", "--show-promo needs interstitial or banner")]
    [InlineData("--show-ad", "banner", "--show-ad needs rewarded or interstitial")]
    [InlineData("--anti-aliasing", "8x", "--anti-aliasing needs auto, msaa, edge or off")]
    [InlineData("--anti-aliasing", null, "--anti-aliasing needs a value")]
    [InlineData("--services", "ftp://127.0.0.1/", "--services needs an http, https or file address")]
    [InlineData("--services", "localhost:5080", "--services needs an http, https or file address")]
    [InlineData("--services", "http://user:secret@127.0.0.1:5080", "user name or password")]
    public void BadValuesGiveOneClearLine(string flag, string? value, string expected)
    {
        string[] args = value is null ? [flag] : [flag, value];
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void AFlagIsNotTakenAsTheValueOfTheOneBefore()
    {
        Assert.False(CommandLine.TryParse(["--screenshot", "--headless"], out _, out var error));
        Assert.Contains("--screenshot needs a value", error);
    }

    [Fact]
    public void AutoplayPlaysTheGameNotTheDemo()
    {
        Assert.False(CommandLine.TryParse(["--demo", "--autoplay", "2"], out _, out var error));
        Assert.Contains("--demo", error);
    }

    [Fact]
    public void ScreenshotNeedsAWindow()
    {
        Assert.False(CommandLine.TryParse(["--headless", "--screenshot", "a.png"], out _, out var error));
        Assert.Contains("--headless", error);
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--unknown")]
    [InlineData("--size", "1x1")]
    public void ProgramExitsWithCodeTwoOnBadInput(params string[] args)
    {
        var previous = Console.Error;
        using var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(previous);
        }

        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("BeadBench: ", lines[0]);
    }
}
