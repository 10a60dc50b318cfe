/*
 * Checks the test-ad network from its settings text up to the ads it serves. The parser tests need
 * no engine: they pass JSON or remote values in and read back the settings and the list of
 * problems. The others start an engine run, replace the network's settings, ask for loads and step
 * frames until the callbacks have answered, because loads do not finish within the call. Failures
 * must arrive as an error text, a console warning or a fail event, never as a hang, so the waits
 * are bounded and asserted.
 */
using BeadBench.Engine;
using BeadBench.Platform.Ads;
using BeadBench.Sdk.Tests.Support;

namespace BeadBench.Sdk.Tests;

/// <summary>The desktop test-ad network: its settings, bad settings and creatives, and the failure paths of its views.</summary>
public sealed class TestAdNetworkTests
{
    /// <summary>
    /// Each row pairs a settings file holding one bad value with a fragment of the message it must
    /// cause. The fragment names the format and field, or the two values that clash, as in a
    /// latencyMin of 3 over a latencyMax of 1.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"rewarded": {"fill": "lots"}}""", "\"rewarded\".fill must be a number" },
        { """{"interstitial": {"fill": 1.5}}""", "\"interstitial\".fill = 1.5 must be between 0 and 1" },
        { """{"banner": {"latencyMin": -1}}""", "\"banner\".latencyMin = -1 must be 0 or more" },
        { """{"rewarded": {"latencyMin": 3, "latencyMax": 1}}""", "latencyMin 3 is above latencyMax 1" },
        { """{"rewarded": {"seconds": 0}}""", "\"rewarded\".seconds = 0 must be above 0" },
        { """{"rewarded": {"speed": 2}}""", "\"rewarded\".speed is not a field of a format" },
        { """{"capping": {"Collect": -1}}""", "\"capping\".Collect must be a whole number of shows" },
        { """{"creatives": [{"title": "No id"}]}""", "needs an \"id\" and a \"title\"" },
        { """{"creatives": [{"id": "a", "title": "A", "colors": ["red", "#000000"]}]}""", "colors must be two colours" },
    };

    /// <summary>
    /// A bad field does not make the file unreadable: TryParse still returns true, reports the
    /// problem and keeps the default for that field. Comparing every format with the defaults also
    /// shows that the bad value did not spill into another format.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadValueInTheSettingsFileIsNamedAndTheDefaultStays(string json, string problem)
    {
        var problems = new List<string>();
        Assert.True(TestAdSettings.TryParse(json, "test.json", new TestAdSettings(), out var settings, problems));

        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        var defaults = new TestAdSettings();
        foreach (var format in Enum.GetValues<TestAdFormat>())
        {
            Assert.Equal(defaults.For(format), settings.For(format));
        }

        // Two of the rows spoil the creatives list, and even then something must be left to serve.
        Assert.NotEmpty(settings.Creatives);
    }

    /// <summary>
    /// These texts fail as a whole: no JSON, an array at the root, nothing at all, and an object
    /// whose key is a lone high surrogate, which is an escape JSON syntax allows but which is no
    /// valid text. TryParse must return false for the last one too, not throw.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"\\ud800\": 1}")]
    public void AFileThatIsNoObjectIsRefusedAsAWhole(string text)
    {
        var problems = new List<string>();
        Assert.False(TestAdSettings.TryParse(text, "test.json", new TestAdSettings(), out var settings, problems));
        Assert.NotEmpty(problems);
        // The out value is usable even after a refusal, because it carries the defaults passed in.
        Assert.Equal(new TestAdSettings().Rewarded, settings.Rewarded);
    }

    [Fact]
    public void TheShippedFileReadsWithoutAProblem()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "TestAds", TestAdSettings.FileName));
        var problems = new List<string>();
        Assert.True(TestAdSettings.TryParse(text, "shipped", new TestAdSettings(), out var settings, problems));
        Assert.Empty(problems);
        Assert.Equal(1.0, settings.Rewarded.Fill);
        Assert.Equal(6, settings.Creatives.Count);
        // Video paths in the file are relative to the streaming assets folder, so a renamed or
        // missing clip fails here with its path as the message.
        Assert.All(settings.Creatives.Where(c => c.Video is not null), c => Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", c.Video!)), c.Video));
        // Just one creative may serve rewarded videos without also serving banners.
        Assert.Equal(["bead-blast"], settings.Creatives.Where(c => c.Serves(TestAdFormat.Rewarded) && !c.Serves(TestAdFormat.Banner)).Select(c => c.Id));

        // A player's first video and first interstitial are the clips made for them, and the banner
        // opens with a picture of its own.
        using var run = new SdkTestRun();
        var network = run.Platform.TestAds;
        // Keeps the shipped creatives and their order, and replaces only the format settings with
        // quick ones, so the outcome depends on which creative is picked first.
        network.Settings = settings with { Rewarded = AdsRun.Quick, Interstitial = AdsRun.Quick, Banner = AdsRun.Quick };
        var first = new Dictionary<TestAdFormat, string>();
        foreach (var format in Enum.GetValues<TestAdFormat>())
        {
            // An error text is stored in place of an id, so a failed load still counts towards the
            // three answers and shows up in the comparison below.
            network.Load(format, "unit", (ad, error) => first[format] = ad?.Creative.Id ?? error!);
        }

        Assert.True(run.RunUntil(() => first.Count == 3));
        Assert.Equal(("bead-blast", "gem-garden", "bubble-harbour"), (first[TestAdFormat.Rewarded], first[TestAdFormat.Interstitial], first[TestAdFormat.Banner]));
    }

    [Fact]
    public void RemoteValuesChangeAFormatAndOnesThatAreNotNumbersOrOutOfRangeAreSkipped()
    {
        // Keys are built from a prefix, the format and the field. The first two values are good,
        // and the other three are bad in different ways: no number, a number below the range, and
        // NaN, which a number parser may accept and a plain range check can let through.
        var remote = new Dictionary<string, string>
        {
            ["TestAds_rewarded_fill"] = "0.25",
            ["TestAds_interstitial_latencyMax"] = "4",
            ["TestAds_banner_fill"] = "plenty",
            ["TestAds_interstitial_fill"] = "-0.5",
            ["TestAds_rewarded_seconds"] = "NaN",
        };
        var problems = new List<string>();
        // A key without a remote value gives an empty string. That means "not set" and must not be
        // reported, or the count of three problems below would be higher.
        var settings = new TestAdSettings().WithRemoteValues(key => remote.GetValueOrDefault(key, string.Empty), problems);

        Assert.Equal(0.25, settings.Rewarded.Fill);
        Assert.Equal(4, settings.Interstitial.LatencyMax);
        Assert.Equal(new TestAdSettings().Banner.Fill, settings.Banner.Fill);
        Assert.Equal(new TestAdSettings().Interstitial.Fill, settings.Interstitial.Fill);
        Assert.Equal(new TestAdSettings().Rewarded.Seconds, settings.Rewarded.Seconds);
        Assert.Equal(3, problems.Count);
    }

    [Fact]
    public void AFetchedRemoteValueChangesTheNextLoad()
    {
        using var ads = new AdsRun("MP", """{"TestAds_interstitial_fill": "0"}""");
        // With a fill of 0 no interstitial load can succeed, so a no-fill shows that the fetched
        // value has reached the network. The checks after it confirm that nothing was filled
        // before then either.
        Assert.True(ads.RunUntil(() => ads.Network.Stats(TestAdFormat.Interstitial).NoFills > 0));
        Assert.Equal(0, ads.Network.Settings.Interstitial.Fill);
        Assert.Equal(0, ads.Network.Stats(TestAdFormat.Interstitial).Fills);
    }

    /// <summary>
    /// With nothing written the server still answers, with a fill of 1.0. A file with one bad field
    /// is used for the rest, so 0.3 applies although "seconds" is wrong. A page that is no JSON is
    /// refused and the built-in 0.9 stays. The run copies only the plist into its streaming assets,
    /// so the settings to fall back on are the built-in ones.
    /// </summary>
    [Theory]
    [InlineData(null, "development server", 1.0)]
    [InlineData("""{"interstitial": {"fill": 0.3, "seconds": "long"}}""", "development server", 0.3)]
    [InlineData("<html>oops</html>", "built-in defaults", 0.9)]
    public void WithADevelopmentServerItsTestAdSettingsReplaceTheShippedOnesWhenTheyRead(string? served, string origin, double interstitialFill)
    {
        using var server = new DevServerScope();
        if (served is not null)
        {
            server.Write(BeadBench.DevServer.TestAdsEndpoints.FileName, served);
        }

        using var run = new SdkTestRun(services: server.Address);
        var network = run.Platform.TestAds;

        // Waits for the request and also for the network's own console line, which says either
        // where the settings come from or that the old ones stay. The request alone would not show
        // that the answer had been applied.
        Assert.True(run.RunUntil(() => server.Requests("/test-ads") == 1 && run.Host.Console.Entries.Any(e => e.Message.StartsWith("Test ad network: ", StringComparison.Ordinal) && (e.Message.Contains("settings from", StringComparison.Ordinal) || e.Message.Contains("stay", StringComparison.Ordinal)))));
        run.Host.RunFrames(2);
        Assert.Equal(origin, network.SettingsOrigin);
        Assert.Equal(interstitialFill, network.Settings.Interstitial.Fill);
        // A warning that names the endpoint is expected exactly when the test wrote a file, since
        // both written files contain something wrong. The server's own answer must cause none.
        Assert.Equal(served is null, !run.Host.Console.Entries.Any(e => e.Severity == ConsoleSeverity.Warning && e.Message.Contains("/test-ads", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Two creatives fail for different reasons, one file that is no picture and one path that
    /// climbs out of the assets folder. Each failure must end only its own load.
    /// </summary>
    [Fact]
    public void ACreativeThatDoesNotDecodeOrLeadsOutOfTheStreamingAssetsFailsItsLoadAndTheNextCreativeStillServes()
    {
        using var run = new SdkTestRun();
        Directory.CreateDirectory(Path.Combine(run.StreamingAssets, "TestAds"));
        File.WriteAllText(Path.Combine(run.StreamingAssets, "TestAds", "broken.png"), "this is no picture");
        var network = run.Platform.TestAds;
        // The first default creative loads without a file in this run, which makes it the good one
        // at the end of the list. The two bad ones are copies of it that differ only in id and
        // image.
        var painted = TestAdSettings.DefaultCreatives[0];
        network.Settings = new TestAdSettings
        {
            Interstitial = AdsRun.Quick,
            Creatives = [painted with { Id = "broken", Image = "TestAds/broken.png" }, painted with { Id = "escape", Image = "../../etc/hosts" }, painted],
        };
        var answers = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Successive loads take the creatives in list order, so the three answers line up with
            // broken, escape and the good one.
            network.Load(TestAdFormat.Interstitial, "unit", (ad, error) => answers.Add(ad?.Creative.Id ?? error!));
        }

        Assert.True(run.RunUntil(() => answers.Count == 3));
        Assert.Contains("creative 'broken' image 'TestAds/broken.png' does not decode", answers[0], StringComparison.Ordinal);
        Assert.Contains("is outside the streaming assets", answers[1], StringComparison.Ordinal);
        Assert.Equal(painted.Id, answers[2]);
        Assert.True(run.Host.Console.Contains(ConsoleSeverity.Warning, "does not decode"));
        // A creative that cannot be made counts as a no-fill, so the two bad ones give 2.
        Assert.Equal(2, network.Stats(TestAdFormat.Interstitial).NoFills);
    }

    /// <summary>
    /// Checks that pictures are cached per creative, also when several loads need the same one
    /// before it is ready.
    /// </summary>
    [Fact]
    public void APictureIsMadeOnceAndLoadsThatMeetItMidWayShareIt()
    {
        using var run = new SdkTestRun();
        Directory.CreateDirectory(Path.Combine(run.StreamingAssets, "TestAds"));
        // Two by two: red, green over blue, white.
        File.WriteAllBytes(Path.Combine(run.StreamingAssets, "TestAds", "tiny.png"), Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEklEQVR4nGP4z8DwHwyBNBgAAEnICff5q7YNAAAAAElFTkSuQmCC"));
        var network = run.Platform.TestAds;
        var painted = TestAdSettings.DefaultCreatives[0];
        network.Settings = new TestAdSettings
        {
            Interstitial = AdsRun.Quick,
            Creatives = [painted with { Id = "file", Image = "TestAds/tiny.png" }, painted],
        };
        var ads = new List<TestAd>();
        // A failed load throws with its error text inside the callback, so it cannot be counted as
        // an ad.
        void LoadOne() => network.Load(TestAdFormat.Interstitial, "unit", (ad, error) => ads.Add(ad ?? throw new InvalidOperationException(error)));

        // Four loads wait out their latency together while the pictures are made; two more come after.
        for (int i = 0; i < 4; i++)
        {
            LoadOne();
        }

        Assert.True(run.RunUntil(() => ads.Count == 4));
        LoadOne();
        LoadOne();
        Assert.True(run.RunUntil(() => ads.Count == 6));

        // Two creatives take turns over six loads, and the two late loads carry on the rotation
        // where the first four left it.
        Assert.Equal(["file", painted.Id, "file", painted.Id, "file", painted.Id], ads.Select(a => a.Creative.Id));
        var file = ads[0].Picture;
        Assert.Equal((2, 2), (file.Width, file.Height));
        // Row 0 is the bottom row: pixel (0, 0) is the blue at the lower left and (1, 1) the green
        // at the upper right. A picture loaded upside down would give red and white here.
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), file.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 255, 0, 255), file.GetPixel(1, 1));
        Assert.Equal(TestAdPainter.PosterSize, ads[1].Picture.Width);
        // Compares references, not pixels: each ad must hold the same texture object as the first
        // ad of its creative.
        Assert.All(ads, a => Assert.Same(ads[a.Creative.Id == "file" ? 0 : 1].Picture, a.Picture));
    }

    /// <summary>
    /// The names choose both what is put on disk and how the scripted decoder behaves.
    /// </summary>
    public static TheoryData<string> BadVideos => new() { "not a video", "ends early", "missing" };

    [Theory]
    [MemberData(nameof(BadVideos))]
    public void AVideoCreativeThatCannotBePlayedEndsTheRewardedVideoAsAFailureAndNotAsAFreeze(string kind)
    {
        using var ads = new AdsRun("IS", settings: new TestAdSettings
        {
            Rewarded = AdsRun.Quick with { Seconds = 5 },
            Interstitial = AdsRun.Quick,
            Banner = AdsRun.Quick,
            Creatives = [TestAdSettings.DefaultCreatives[1] with { Video = "TestAds/clip.mp4" }],
        });
        Directory.CreateDirectory(Path.Combine(ads.Run.StreamingAssets, "TestAds"));
        // The content never matters to the decoder below, which ignores the address. The file only
        // has to exist or not, so "missing" covers the case where the path leads nowhere.
        if (kind != "missing")
        {
            File.WriteAllText(Path.Combine(ads.Run.StreamingAssets, "TestAds", "clip.mp4"), "not an mp4");
        }

        // The decoder is replaced before video playback is switched on, so no real decoder gets to
        // see the clip.
        World.Current.GetSystem<VideoSystem>().Decoder = new ScriptedDecoder(kind == "ends early");
        ads.Network.PlaysVideoFiles = true;
        // The ad still becomes ready, because the clip is not tried at load time. The failure can
        // therefore only surface once the ad is shown.
        Assert.True(ads.RunUntil(() => ZTSDK.IsRewardedReady("General")));

        ZTSDK.ShowRewarded("General");
        // The fail event must carry the placement and mark a real video, and the view must be gone
        // afterwards, so the player is not left in front of a dead ad.
        Assert.True(ads.RunUntil(() => ads.EventNames.Contains("VideoFail General True")));
        Assert.Null(ads.View);
        Assert.True(ads.Run.Host.Console.Contains(ConsoleSeverity.Warning, "failed to play"));
        // A video that failed must not count as shown.
        Assert.Equal(0, StoredSettings.GetInt(Providers.AdsProviderBehaviour.ShowedVideoKey, 0));
    }

    /// <summary>A decoder that refuses every file as no video, or opens it and gives up a moment into playing it.</summary>
    private sealed class ScriptedDecoder(bool endsEarly) : IVideoDecoder
    {
        public IVideoStream Open(string address, VideoOpenRequest request) => new Stream(endsEarly);

        private sealed class Stream(bool endsEarly) : IVideoStream
        {
            private int frames;

            /// <summary>
            /// The refusing stream has failed from the start. The other stays ready until the 21st
            /// rendered frame, which at 30 frames a second is about 0.7 s into a 4 s clip, so it
            /// fails during playback and well before the natural end.
            /// </summary>
            public VideoStreamStatus Status => endsEarly && frames <= 20 ? VideoStreamStatus.Ready : VideoStreamStatus.Failed;

            public string? Error => endsEarly ? "the file ends after 0.3 s of its 4 s" : "the file is not a video";

            public double Length => 4;

            public double FrameRate => 30;

            public int Width => 540;

            public int Height => 960;

            public void Sync(double time, bool playing)
            {
            }

            /// <summary>
            /// Draws nothing and only counts, since the count is the clock that makes the stream
            /// fail.
            /// </summary>
            public void RenderFrame(double time, Texture2D target) => frames++;

            public void Dispose()
            {
            }
        }
    }
}
