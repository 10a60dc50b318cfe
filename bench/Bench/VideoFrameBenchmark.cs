using BeadBench.Engine;
using BeadBench.Platform.Video;
using BenchmarkDotNet.Attributes;

namespace BeadBench.Bench;

/// <summary>
/// Steady-state frames of a video playing through the desktop decoder: the shipped 8 s rewarded
/// test ad (540 x 960, 30 fps, with sound) stepped at 30 frames a second, so every frame copies
/// a new decoded picture into the player's texture and tops up the sound voice. Each iteration
/// starts the video again (outside the measurement) and plays 200 frames of it, so no loop
/// restart falls inside. Each frame waits for its picture (as under --fixed-step), so the time is
/// that of decoding one picture or of the frame's own work, whichever is longer: under 33 ms means
/// the decoder keeps up with the video. Video = false is the same frame loop without a playing video.
/// Expected allocation: 0 bytes a frame, on the main thread and in the decoding threads.
/// Needs ffmpeg on the PATH.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(200)]
public class VideoFrameBenchmark
{
    private EngineHost host = null!;
    private FfmpegVideoDecoder decoder = null!;
    private VideoPlayer player = null!;

    [Params(true, false)]
    public bool Video { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var sound = new ClockedVoices();
        decoder = new FfmpegVideoDecoder(FfmpegTools.Find() ?? throw new InvalidOperationException("The video benchmark needs ffmpeg on the PATH."), sound)
        {
            WaitForFrames = true,
        };
        host.World.GetSystem<VideoSystem>().Decoder = decoder;
        player = new GameObject("ad").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetTexture = new RenderTexture(540, 960);
        sound.Clock = () => player.Time;
        player.Url = Path.Combine(RepositoryRoot(), "content", "StreamingAssets", "TestAds", "rewarded-bead-blast.mp4");
    }

    [IterationSetup]
    public void StartAgain()
    {
        player.Stop();
        if (!Video)
        {
            return;
        }

        player.Play();
        if (!host.RunUntil(() => player.IsPlaying, 600, 1f / 30f))
        {
            throw new InvalidOperationException("The test ad did not start.");
        }

        // Past the first pictures, with the sound decoding and its voice filled.
        host.RunFrames(10, 1f / 30f);
    }

    [Benchmark]
    public void Frame() => host.Step(1f / 30f);

    [GlobalCleanup]
    public void Cleanup()
    {
        decoder.Dispose();
        host.Dispose();
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BeadBench.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("BeadBench.slnx not found above the benchmark.");
    }

    /// <summary>A sound device that plays in step with the video's clock and throws the samples away.</summary>
    private sealed class ClockedVoices : IVideoSoundOutput
    {
        public Func<double> Clock { get; set; } = () => 0;

        public IVideoSoundVoice? Open(int sampleRate, int channels) => new Voice(this, sampleRate);

        private sealed class Voice(ClockedVoices owner, int sampleRate) : IVideoSoundVoice
        {
            private long submitted;
            private double from;

            public int ChunkFrames => 4096;

            public bool NeedsChunk => submitted - (long)((owner.Clock() - from) * sampleRate) < 2 * ChunkFrames;

            public void Submit(ReadOnlySpan<short> samples) => submitted += ChunkFrames;

            public void Play()
            {
            }

            public void Pause()
            {
            }

            public void Flush()
            {
                submitted = 0;
                from = owner.Clock();
            }

            public void Dispose()
            {
            }
        }
    }
}
