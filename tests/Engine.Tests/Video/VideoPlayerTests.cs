/*
 * Plays clips frame by frame and checks the events, times and state that follow. Each frame lasts
 * 0.1 s, so frame counts translate directly into playback time. Most tests write a tiny MP4 with
 * headers only into a temporary folder, which gives the player a duration without any pictures;
 * one test installs a scripted decoder instead. CreatePlayer turns the player's events into a text
 * log, and the tests compare its entries, order and number.
 */
using System.Buffers.Binary;

namespace BeadBench.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly EngineHost host = new(new EngineHostOptions { FrameTime = 0.1f });
    private readonly string folder = Directory.CreateTempSubdirectory("beadbench-video").FullName;

    public void Dispose()
    {
        // The host goes first, so that a clip it may still hold open is let go before the folder
        // is deleted.
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A minimal MP4: a file-type box, then a movie box with its header giving the duration.</summary>
    private string WriteMp4(string name, uint timescale, uint duration)
    {
        // 16 bytes of file-type box, 8 of movie-box heading and 108 of movie header. Bytes left
        // unwritten stay zero, the header's version among them, which selects the layout with
        // 32-bit times.
        var bytes = new byte[16 + 8 + 108];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 16);
        "ftypisom"u8.CopyTo(bytes.AsSpan(4));
        // A box's size includes its own 8-byte heading and all that is nested in it, so this one
        // is 116 and ends with the file.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), 8 + 108);
        "moov"u8.CopyTo(bytes.AsSpan(20));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(24), 108);
        "mvhd"u8.CopyTo(bytes.AsSpan(28));
        // The header's content starts at byte 32: 12 bytes of version, flags and two times, then
        // the timescale, then the duration. Seconds are duration over timescale, so 1500 over 1000
        // is 1.5 s.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(32 + 12), timescale);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(32 + 16), duration);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static VideoPlayer CreatePlayer(out List<string> log, bool looping = false)
    {
        var player = new GameObject("square").AddComponent<VideoPlayer>();
        player.TargetTexture = new RenderTexture(32, 32);
        player.IsLooping = looping;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        // A lambda cannot capture an out parameter, so the handlers write to this local, which is
        // then handed out.
        var events = new List<string>();
        player.PrepareCompleted += _ => events.Add("prepared");
        player.LoopPointReached += p => events.Add($"end@{p.Time:0.0}");
        player.ErrorReceived += (_, message) => events.Add("error:" + message);
        log = events;
        return player;
    }

    [Fact]
    public void GivenAnAddressItPlaysToTheEndOnceAndStops()
    {
        var player = CreatePlayer(out var log);
        player.Url = WriteMp4("clip.mp4", 1000, 1500);
        host.RunFrames(1);
        Assert.Equal(["prepared"], log);
        Assert.Equal(1.5, player.Length, 6);
        // No test code called Play: by default, setting the address is enough.
        Assert.True(player.IsPlaying);

        int version = player.TargetTexture!.Version;
        host.RunFrames(5);
        Assert.NotEqual(version, player.TargetTexture.Version); // frames keep coming
        // With these, 2.5 s have passed since preparation, well beyond the clip's 1.5 s, so a
        // repeated end event would show.
        host.RunFrames(20);
        Assert.Equal(["prepared", "end@1.5"], log);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void LoopingVideoRaisesEndOfVideoEachPassAndKeepsPlaying()
    {
        var player = CreatePlayer(out var log, looping: true);
        // 600 units at 600 a second make a one-second clip, so 3 s hold three passes.
        player.Url = "file://" + WriteMp4("loop.mp4", 600, 600);
        host.RunFrames(32); // one frame to prepare, one to start, then 3 s of playback

        Assert.Equal(["prepared", "end@0.0", "end@0.0", "end@0.0"], log);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void TimeScaleFreezeDoesNotStopAVideo()
    {
        var player = CreatePlayer(out var log);
        player.Url = WriteMp4("clip.mp4", 1000, 1000);
        Time.TimeScale = 0f;
        // 1.3 s of frames cover the one-second clip with room for starting, provided playback
        // ignores the time scale.
        host.RunFrames(13);
        Assert.Equal(["prepared", "end@1.0"], log);
    }

    [Theory]
    [InlineData("missing.mp4")]
    [InlineData("https://cdn.example.com/promo.mp4")]
    [InlineData("")]
    public void UnplayableAddressRaisesAnErrorAndPlaysNothing(string address)
    {
        var player = CreatePlayer(out var log);
        // Leaves the explicit Play as the only start, so exactly one error is expected.
        player.PlayOnAwake = false;
        // Only the bare file name is placed in the temporary folder, where no such file exists;
        // the other addresses are used unchanged.
        player.Url = address.Contains("://", StringComparison.Ordinal) || address.Length == 0 ? address : Path.Combine(folder, address);
        player.Play();
        host.RunFrames(3);

        var error = Assert.Single(log);
        Assert.StartsWith("error:", error);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void NonMp4FileFallsBackToTheDefaultDurationWithAWarning()
    {
        string path = Path.Combine(folder, "odd.webm");
        File.WriteAllText(path, "not an mp4");
        var player = CreatePlayer(out var log);
        player.Url = path;
        host.RunFrames(1);

        Assert.Equal(["prepared"], log);
        // An unreadable length becomes 10 s and the player still prepares, so the trouble appears
        // in the console and not as an error event.
        Assert.Equal(10.0, player.Length);
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "no readable MP4 header"));
    }

    [Fact]
    public void PauseHoldsTheFrameAndStopReleasesTheVideo()
    {
        var player = CreatePlayer(out var log);
        // Five seconds is longer than all the frames run here, so no end event can enter the log.
        player.Url = WriteMp4("clip.mp4", 1000, 5000);
        host.RunFrames(6);
        player.Pause();
        double held = player.Time;
        host.RunFrames(5);
        Assert.Equal(held, player.Time);

        player.Play();
        host.RunFrames(3);
        Assert.True(player.Time > held);

        player.Stop();
        Assert.False(player.IsPrepared);
        Assert.Equal(0, player.Time);
        // Stop dropped the prepared video, so playing again has to prepare it anew, which gives
        // the second entry.
        player.Play();
        host.RunFrames(1);
        Assert.Equal(["prepared", "prepared"], log);
    }

    /// <summary>A stream the test turns: ready at once, failing when told, and noting every sync.</summary>
    private sealed class ScriptedStream : IVideoStream, IVideoDecoder
    {
        public VideoOpenRequest Request { get; private set; }

        public List<(double Time, bool Playing)> Syncs { get; } = [];

        public bool Disposed { get; private set; }

        public VideoStreamStatus Status { get; set; } = VideoStreamStatus.Ready;

        public string? Error { get; set; }

        public double Length => 2.0;

        public double FrameRate => 10;

        public int Width => 320;

        public int Height => 180;

        /// <summary>
        /// Decoder and stream are one object, so the test that installs it can also steer and
        /// inspect the stream the player received.
        /// </summary>
        public IVideoStream Open(string address, VideoOpenRequest request)
        {
            Request = request;
            return this;
        }

        public void RenderFrame(double time, Texture2D target)
        {
        }

        public void Sync(double time, bool playing) => Syncs.Add((time, playing));

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void TheStreamHearsTheTargetSizeSoundAndPositionAndABreakOffIsAnError()
    {
        var stream = new ScriptedStream();
        // Installed before the address is set, so the player opens this stream and the named file
        // need not exist.
        World.Current.GetSystem<VideoSystem>().Decoder = stream;
        var player = CreatePlayer(out var log);
        player.AudioOutputMode = VideoAudioOutputMode.Direct;
        player.Url = "ad.mp4";
        host.RunFrames(4);

        // 32 by 32 comes from the target texture, whereas the player's own width and height come
        // from the stream.
        Assert.Equal(new VideoOpenRequest(32, 32, WithSound: true), stream.Request);
        Assert.Equal((320, 180), (player.Width, player.Height));
        Assert.Equal([(0.0, true), (0.1, true), (0.2, true), (0.3, true)], stream.Syncs.Select(s => (Math.Round(s.Time, 3), s.Playing)));

        player.Pause();
        host.RunFrames(1);
        // A paused stream is still synced, now with playing false.
        Assert.False(stream.Syncs[^1].Playing);
        player.Play();

        stream.Error = "Video 'ad.mp4' breaks off at 0.4 s of its 2.0 s.";
        // Nothing is raised here: the player has to notice the status in a later frame, report it
        // once over the two frames and dispose the stream.
        stream.Status = VideoStreamStatus.Failed;
        host.RunFrames(2);
        Assert.Equal(["prepared", "error:Video 'ad.mp4' breaks off at 0.4 s of its 2.0 s."], log);
        Assert.True(stream.Disposed);
        Assert.False(player.IsPrepared);
    }
}
