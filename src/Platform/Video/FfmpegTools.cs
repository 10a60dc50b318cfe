namespace BeadBench.Platform.Video;

/// <summary>
/// Where the ffmpeg and ffprobe programs are. The desktop decoder runs them as child processes:
/// ffprobe reads what a file holds, ffmpeg turns it into raw pictures and samples on a pipe.
/// </summary>
public sealed class FfmpegTools
{
    /// <summary>What to tell a player who has neither program.</summary>
    public const string InstallAdvice = "install ffmpeg (Debian and Ubuntu: apt-get install ffmpeg; it brings ffprobe too)";

    public FfmpegTools(string ffmpegPath, string ffprobePath)
    {
        FfmpegPath = ffmpegPath;
        FfprobePath = ffprobePath;
    }

    public string FfmpegPath { get; }

    public string FfprobePath { get; }

    /// <summary>
    /// Both programs from the folders of <paramref name="searchPath"/> (the PATH variable when
    /// null); null when either is missing.
    /// </summary>
    public static FfmpegTools? Find(string? searchPath = null)
    {
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        string? ffmpeg = FindProgram("ffmpeg", searchPath);
        string? ffprobe = FindProgram("ffprobe", searchPath);
        return ffmpeg is null || ffprobe is null ? null : new FfmpegTools(ffmpeg, ffprobe);
    }

    private static string? FindProgram(string name, string searchPath)
    {
        string file = OperatingSystem.IsWindows() ? name + ".exe" : name;
        foreach (string folder in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try
            {
                string candidate = Path.Combine(folder, file);
                if (File.Exists(candidate) && IsExecutable(candidate))
                {
                    return candidate;
                }
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                // A malformed or unreadable PATH entry is skipped like a folder without the program.
            }
        }

        return null;
    }

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(path) & anyExecute) != 0;
    }
}
