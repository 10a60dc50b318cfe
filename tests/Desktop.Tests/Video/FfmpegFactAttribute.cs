using BeadBench.Platform.Video;

namespace BeadBench.Desktop.Tests.Video;

/// <summary>
/// A test that runs the real ffmpeg. Skipped on a machine without it, except in CI, which installs
/// it: there a missing program must fail the run rather than hide the tests.
/// </summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (FfmpegTools.Find() is null && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = "Needs ffmpeg and ffprobe on the PATH (apt-get install ffmpeg).";
        }
    }
}
