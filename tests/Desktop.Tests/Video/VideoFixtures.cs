using System.Diagnostics;
using BeadBench.Platform.Video;

namespace BeadBench.Desktop.Tests.Video;

/// <summary>
/// Small files made with ffmpeg once for the tests: a clip whose colour says the time, broken
/// copies of it, and files that are not videos.
/// </summary>
public sealed class VideoFixtures : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("beadbench-video-fixtures").FullName;

    public VideoFixtures()
    {
        Tools = FfmpegTools.Find();
        if (Tools is null)
        {
            return;
        }

        // 64 x 48 at 10 frames a second: red, then green, then blue, a second each, with a white bar
        // across the top rows, and a 440 Hz tone from 1 s on.
        Colours = Path.Combine(folder, "colours.mp4");
        Encode(
            "-f", "lavfi", "-i", "color=c=red:s=64x48:r=10:d=1,format=yuv444p[r];color=c=lime:s=64x48:r=10:d=1,format=yuv444p[g];color=c=blue:s=64x48:r=10:d=1,format=yuv444p[b];[r][g][b]concat=n=3:v=1:a=0,drawbox=x=0:y=0:w=64:h=12:color=white:t=fill",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=3,volume=volume=0:enable='lt(t,1)'",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "10", "-c:a", "aac", "-movflags", "+faststart", "-t", "3", Colours);

        // The same clip cut off after 40 % of its bytes: the header still says 3 s.
        Truncated = Path.Combine(folder, "truncated.mp4");
        byte[] whole = File.ReadAllBytes(Colours);
        File.WriteAllBytes(Truncated, whole[..(whole.Length * 2 / 5)]);

        NotAVideo = Path.Combine(folder, "notes.mp4");
        File.WriteAllText(NotAVideo, "These are not the pictures you are looking for.\n");

        SoundOnly = Path.Combine(folder, "tone.m4a");
        Encode("-f", "lavfi", "-i", "sine=frequency=300:duration=1", "-c:a", "aac", SoundOnly);
    }

    public FfmpegTools? Tools { get; }

    public string Colours { get; } = string.Empty;

    public string Truncated { get; } = string.Empty;

    public string NotAVideo { get; } = string.Empty;

    public string SoundOnly { get; } = string.Empty;

    public string Folder => folder;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private void Encode(params string[] arguments)
    {
        var info = new ProcessStartInfo(Tools!.FfmpegPath) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-hide_banner", "-loglevel", "error", "-y", .. arguments])
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not make a fixture: {errors}");
        }
    }
}
