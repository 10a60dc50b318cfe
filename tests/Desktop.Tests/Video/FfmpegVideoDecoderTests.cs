using BeadBench.Engine;
using BeadBench.Platform.Video;

namespace BeadBench.Desktop.Tests.Video;

/// <summary>
/// The desktop decoder behind the engine's video player, on real files made by ffmpeg. Frames are
/// waited for, so each engine frame shows exactly the picture of its time.
/// </summary>
public sealed class FfmpegVideoDecoderTests : IClassFixture<VideoFixtures>, IDisposable
{
    private readonly VideoFixtures files;
    private readonly EngineHost host = new(new EngineHostOptions { FrameTime = 0.1f });
    private readonly RecordingVideoSound sound = new();
    private readonly FfmpegVideoDecoder decoder;
    private readonly List<string> events = [];

    public FfmpegVideoDecoderTests(VideoFixtures files)
    {
        this.files = files;
        decoder = new FfmpegVideoDecoder(files.Tools, sound) { WaitForFrames = true };
        host.World.GetSystem<VideoSystem>().Decoder = decoder;
    }

    public void Dispose()
    {
        decoder.Dispose();
        host.Dispose();
    }

    private VideoPlayer Player(int width = 64, int height = 48, bool looping = false, bool withSound = true)
    {
        var player = new GameObject("ad").AddComponent<VideoPlayer>();
        player.TargetTexture = new RenderTexture(width, height);
        player.IsLooping = looping;
        player.AudioOutputMode = withSound ? VideoAudioOutputMode.Direct : VideoAudioOutputMode.None;
        player.PrepareCompleted += _ => events.Add("prepared");
        player.LoopPointReached += p => events.Add($"end@{p.Time:0.0}");
        player.ErrorReceived += (_, message) => events.Add("error: " + message);
        sound.Clock = () => player.Time;
        return player;
    }

    /// <summary>Runs frames until the player's time passes <paramref name="seconds"/>.</summary>
    private void PlayUntil(VideoPlayer player, double seconds)
        => Assert.True(host.RunUntil(() => player.IsPrepared && (player.Time >= seconds || !player.IsPlaying), 200), $"the video did not reach {seconds} s");

    private static (byte R, byte G, byte B) Pixel(Texture2D texture, int x, int y)
    {
        var c = texture.GetPixel(x, y).ToBytes();
        return (c.R, c.G, c.B);
    }

    private static void AssertColour((int R, int G, int B) expected, (byte R, byte G, byte B) actual)
        => Assert.True(
            Math.Abs(expected.R - actual.R) < 48 && Math.Abs(expected.G - actual.G) < 48 && Math.Abs(expected.B - actual.B) < 48,
            $"expected about {expected}, got {actual}");

    [FfmpegFact]
    public void PlaysTheFileAtItsFrameRateRightWayUpToTheEnd()
    {
        var player = Player();
        player.Url = files.Colours;
        host.RunFrames(1);

        Assert.Equal(["prepared"], events);
        Assert.Equal((64, 48), (player.Width, player.Height));
        Assert.Equal(10, player.FrameRate, 3);
        Assert.Equal(3.0, player.Length, 1);

        var texture = player.TargetTexture!;
        (int, int, int) red = (255, 0, 0);
        AssertColour(red, Pixel(texture, 32, 10));
        PlayUntil(player, 0.5);
        AssertColour(red, Pixel(texture, 32, 10));
        AssertColour((255, 255, 255), Pixel(texture, 32, 45)); // the bar at the top of the picture is the texture's last rows
        PlayUntil(player, 1.5);
        AssertColour((0, 255, 0), Pixel(texture, 32, 10));
        PlayUntil(player, 2.5);
        AssertColour((0, 0, 255), Pixel(texture, 32, 10));

        PlayUntil(player, 3.0);
        host.RunFrames(3);
        Assert.Equal(["prepared", "end@3.0"], events);
        Assert.False(player.IsPlaying);
    }

    [FfmpegFact]
    public void LoopingGoesBackToTheFirstPictureAndSound()
    {
        var player = Player(looping: true);
        player.Url = files.Colours;
        PlayUntil(player, 2.5);
        AssertColour((0, 0, 255), Pixel(player.TargetTexture!, 32, 10));

        Assert.True(host.RunUntil(() => events.Count == 2, 20));
        Assert.Equal("end@0.0", events[1]);
        PlayUntil(player, 0.3);
        AssertColour((255, 0, 0), Pixel(player.TargetTexture!, 32, 10));
        Assert.True(player.IsPlaying);

        // The sound was dropped at the jump back and plays again from the start.
        var voice = Assert.Single(sound.Voices);
        Assert.Equal(1, voice.Flushes);
        Assert.True(voice.Playing);
    }

    [FfmpegFact]
    public void AnotherTextureShapeIsLetterboxedAndASwappedTextureStillGetsPictures()
    {
        // 4:3 in a square: bars above and below.
        var player = Player(32, 32, withSound: false);
        player.Url = files.Colours;
        host.RunFrames(2);
        var square = player.TargetTexture!;
        AssertColour((0, 0, 0), Pixel(square, 16, 1));
        AssertColour((255, 0, 0), Pixel(square, 16, 10));
        AssertColour((0, 0, 0), Pixel(square, 16, 30));

        // A texture of another size given after opening is filled by stretching.
        var wide = new RenderTexture(20, 10);
        player.TargetTexture = wide;
        PlayUntil(player, 1.5);
        AssertColour((0, 255, 0), Pixel(wide, 10, 2));
    }

    [FfmpegFact]
    public void SoundIsHeardWithItsPictureAndPausesWithIt()
    {
        var player = Player();
        player.Url = files.Colours;
        host.RunFrames(1);

        // The sound is decoded on its own thread; real time passes as the picture plays, so some
        // of its start may be dropped, but what is heard must be heard at its own time, also
        // after the window stalls for a third of a second and the voice runs dry. Past the
        // stall, each frame waits until the sound thread has given the voice what is due by
        // then: on a loaded machine that thread can be late by any amount, and what it brings
        // too late is dropped, which would leave the windows checked below unheard.
        var voice = Assert.Single(sound.Voices);
        for (int i = 0; i < 600 && player.Time < 1.6; i++)
        {
            Thread.Sleep(5);
            if (i > 60)
            {
                SpinWait.SpinUntil(() => voice.HeardUntil > player.Time, TimeSpan.FromSeconds(10));
            }

            host.RunFrames(1, i == 60 ? 0.3f : 0.005f);
        }

        Assert.Equal((48000, 2), (voice.SampleRate, voice.Channels));
        Assert.True(voice.Playing);

        // Silent for the first second, then a 440 Hz tone: about 88 zero crossings in 0.1 s.
        static int Crossings(short[] s) => s.Zip(s.Skip(1)).Count(p => (p.First < 0) != (p.Second < 0));
        short[] before = voice.LeftHeard(0.8, 0.95);
        short[] after = voice.LeftHeard(1.05, 1.55);
        Assert.True(before.Length > 0, "nothing was heard in the silent second");
        Assert.True(before.All(x => Math.Abs((int)x) < 300), "sound was heard before its time");
        Assert.True(after.Length > 20000, $"only {after.Length} samples were heard after the tone's start");
        Assert.InRange(Crossings(after) * 0.1 / 0.5, 80, 96);

        player.Pause();
        host.RunFrames(1);
        Assert.False(voice.Playing);
        Assert.Equal(1, voice.Pauses);

        player.Stop();
        Assert.True(voice.Disposed);
    }

    [FfmpegFact]
    public void AVideoWithoutSoundOutputOpensNoVoice()
    {
        var player = Player(withSound: false);
        player.Url = files.Colours;
        PlayUntil(player, 0.5);
        Assert.Empty(sound.Voices);
    }

    public static TheoryData<string, string> Unplayable => new()
    {
        { "notes", "is not a video that can be played" },
        { "tone", "holds no video stream" },
        { "missing", "does not exist" },
        { "http", "only local files" },
    };

    [FfmpegTheory]
    [MemberData(nameof(Unplayable))]
    public void WhatCannotBePlayedEndsInTheErrorPathAndLeavesNothingRunning(string file, string reason)
    {
        string address = file switch
        {
            "notes" => files.NotAVideo,
            "tone" => files.SoundOnly,
            "missing" => Path.Combine(files.Folder, "missing.mp4"),
            _ => "http://127.0.0.1:9/promo.mp4",
        };
        var player = Player();
        player.Url = address;
        host.RunFrames(2);

        var only = Assert.Single(events);
        Assert.StartsWith("error: ", only);
        Assert.Contains(reason, only);
        Assert.False(player.IsPrepared);
        Assert.Equal(0, decoder.OpenStreams);
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, reason));
    }

    [FfmpegFact]
    public void AVideoThatBreaksOffFailsWhenPlaybackReachesTheGap()
    {
        var player = Player(withSound: false);
        player.Url = files.Truncated;
        host.RunFrames(1);
        Assert.Equal(["prepared"], events);

        Assert.True(host.RunUntil(() => events.Count > 1, 40));
        Assert.Contains("breaks off at", events[1]);
        Assert.DoesNotContain(events, e => e.StartsWith("end@", StringComparison.Ordinal));
        Assert.True(player.Time < 3.0);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, decoder.OpenStreams);
    }

    [Fact]
    public void WithoutFfmpegItSaysSoOnceAndEveryVideoFails()
    {
        using var missing = new FfmpegVideoDecoder(FfmpegTools.Find(searchPath: Path.GetTempPath()));
        host.World.GetSystem<VideoSystem>().Decoder = missing;
        Assert.False(missing.IsAvailable);
        Assert.Single(host.Console.Entries, e => e.Message.Contains("ffmpeg and ffprobe programs were not found", StringComparison.Ordinal));

        var player = Player();
        player.Url = Path.Combine(Path.GetTempPath(), "any.mp4");
        host.RunFrames(1);
        Assert.Contains("apt-get install ffmpeg", Assert.Single(events));
    }

    [FfmpegFact]
    public void DisposingTheDecoderStopsVideosStillOpen()
    {
        var first = Player(withSound: false);
        first.Url = files.Colours;
        var second = Player(withSound: false);
        second.Url = files.Colours;
        host.RunFrames(2);
        Assert.Equal(2, decoder.OpenStreams);

        decoder.Dispose();
        Assert.Equal(0, decoder.OpenStreams);
        host.RunFrames(1);
        Assert.All(events.Skip(2), e => Assert.StartsWith("error: ", e));
    }
}
