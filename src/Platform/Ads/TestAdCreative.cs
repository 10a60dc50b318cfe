using BeadBench.Engine;

namespace BeadBench.Platform.Ads;

/// <summary>
/// One advertisement of the test-ad network: a made-up game with its name, a line about it, the
/// button's words and two colours. It is drawn from a painted scene (<see cref="Art"/>), or from an
/// image file (PNG or JPEG) or a video file when it names one; paths are inside the streaming
/// assets. <see cref="Formats"/> limits it to some formats (null: every format).
/// </summary>
public sealed record TestAdCreative(
    string Id,
    string Title,
    string Tagline,
    string Action,
    Color Top,
    Color Bottom,
    TestAdArt Art,
    string? Image = null,
    string? Video = null,
    IReadOnlyList<TestAdFormat>? Formats = null)
{
    public bool Serves(TestAdFormat format) => Formats is null || Formats.Contains(format);
}
