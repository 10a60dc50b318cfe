using BeadBench.Engine;

namespace BeadBench.Platform.Ads;

/// <summary>
/// One advertisement of the test-ad network: a made-up game with its name, a line about it, the
/// button's words and two colours. It is drawn from a painted scene (<see cref="Art"/>), or from an
/// image file (PNG or JPEG) or a video file when it names one; paths are relative to the streaming
/// assets unless absolute.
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
    string? Video = null);
