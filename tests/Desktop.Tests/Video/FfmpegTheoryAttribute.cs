/*
 * Sets the skip reason during construction when FfmpegTools.Find returns null, unless the CI
 * variable is exactly "true", so tests there still run.
 */
using BeadBench.Platform.Video;

namespace BeadBench.Desktop.Tests.Video;

/// <summary>The table form of <see cref="FfmpegFactAttribute"/>.</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (FfmpegTools.Find() is null && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = "Needs ffmpeg and ffprobe on the PATH (apt-get install ffmpeg).";
        }
    }
}
