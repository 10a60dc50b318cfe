/*
 * Checks how VideoProbe.TryParse turns the JSON description of a media file into a picture size,
 * frame rate, length and sound flag, or refuses it with a reason. The accepting tests wrap small
 * stream texts with Probe, while the refusing test passes whole documents, since some of those are
 * not even JSON. The tests work on strings alone, so they need no media file and no tool.
 */
using BeadBench.Platform.Video;

namespace BeadBench.Desktop.Tests.Video;

public sealed class VideoProbeTests
{
    /// <summary>
    /// RATE is a mark that tests replace with an average rate. The base rate stays 25/1, so a
    /// result of 25 shows that the fallback was taken.
    /// </summary>
    private const string Stream = """{"codec_type":"video","width":540,"height":960,"avg_frame_rate":"RATE","r_frame_rate":"25/1"}""";

    /// <summary>
    /// The duration goes in as raw JSON, so a caller has to bring the quotes of a string value
    /// along.
    /// </summary>
    private static string Probe(string streams, string duration = "\"8.000000\"")
        => "{\"streams\":[" + streams + "],\"format\":{\"duration\":" + duration + "}}";

    [Theory]
    [InlineData("30/1", 30.0)]
    [InlineData("30000/1001", 29.97)]
    [InlineData("0/0", 25.0)] // no average: the stream's base rate
    [InlineData("90000/1", 25.0)] // not believable: the base rate
    public void FrameRateComesFromTheAverageThenTheBaseRate(string rate, double expected)
    {
        Assert.True(VideoProbe.TryParse(Probe(Stream.Replace("RATE", rate, StringComparison.Ordinal)), out var result, out _));
        // Compared to two decimals: 30000/1001 is 29.97003, which rounds to 29.97.
        Assert.Equal(expected, result!.FrameRate, 2);
        Assert.Equal((540, 960, 8.0, false), (result.Width, result.Height, result.Duration, result.HasAudio));
    }

    [Fact]
    public void ACoverPictureIsNotTheVideoAndSoundIsNoticed()
    {
        string cover = """{"codec_type":"video","width":300,"height":300,"avg_frame_rate":"0/0","disposition":{"attached_pic":1}}""";
        string audio = """{"codec_type":"audio"}""";
        string video = Stream.Replace("RATE", "24/1", StringComparison.Ordinal);
        // The cover stands first, so a width of 540 instead of 300 shows that it was passed over.
        Assert.True(VideoProbe.TryParse(Probe($"{cover},{audio},{video}"), out var result, out _));
        Assert.Equal((540, 24.0, true), (result!.Width, result.FrameRate, result.HasAudio));
    }

    [Fact]
    public void TheStreamsLengthStandsInWhenTheContainerStatesNone()
    {
        string video = """{"codec_type":"video","width":64,"height":48,"avg_frame_rate":"10/1","duration":"3.5"}""";
        Assert.True(VideoProbe.TryParse(Probe(video, "\"N/A\""), out var result, out _));
        Assert.Equal(3.5, result!.Duration);
    }

    /// <summary>
    /// The last case gives the width as a string, which is reported as 0. It also has no format at
    /// all, yet the size is the reason given.
    /// </summary>
    [Theory]
    [InlineData("", "described nothing")]
    [InlineData("{\"streams\":", "not JSON")]
    [InlineData("[1,2]", "not an object")]
    [InlineData("{\"streams\":[{\"codec_type\":\"audio\"}],\"format\":{\"duration\":\"1\"}}", "no video stream")]
    [InlineData("{\"streams\":[{\"codec_type\":\"video\",\"width\":0,\"height\":48}],\"format\":{\"duration\":\"1\"}}", "picture size 0 x 48")]
    [InlineData("{\"streams\":[{\"codec_type\":\"video\",\"width\":99999,\"height\":48}],\"format\":{\"duration\":\"1\"}}", "picture size 99999 x 48")]
    [InlineData("{\"streams\":[{\"codec_type\":\"video\",\"width\":64,\"height\":48}],\"format\":{\"duration\":\"-2\"}}", "states no length")]
    [InlineData("{\"streams\":[{\"codec_type\":\"video\",\"width\":64,\"height\":48}],\"format\":{\"duration\":\"Infinity\"}}", "states no length")]
    [InlineData("{\"streams\":[{\"codec_type\":\"video\",\"width\":\"64\",\"height\":48}]}", "picture size 0 x 48")]
    public void UnusableDescriptionsAreRefusedWithTheReason(string json, string reason)
    {
        Assert.False(VideoProbe.TryParse(json, out var result, out string error));
        Assert.Null(result);
        Assert.Contains(reason, error);
    }
}
