namespace BeadBench.Platform.Native;

/// <summary>
/// How long the desktop stand-ins take, like their native counterparts: a conversion answer comes
/// a moment after start, the social SDK initialises a moment after it is asked. Network limits are
/// longer than the SDK's own time-outs, so those time-outs are the ones a hanging server meets.
/// </summary>
public sealed record DesktopPluginTimings
{
    /// <summary>Real seconds between the attribution SDK's start and its conversion answer.</summary>
    public float ConversionAnswerDelay { get; init; } = 1.5f;

    /// <summary>Real seconds the social SDK takes to initialise.</summary>
    public float SocialInitDelay { get; init; } = 0.5f;

    /// <summary>Longest wait for the remote configuration's server.</summary>
    public TimeSpan RemoteConfigTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Longest wait for the attribution server (beyond the SDK's own 10 s conversion time-out).</summary>
    public TimeSpan AttributionTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
