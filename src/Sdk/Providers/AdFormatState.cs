namespace BeadBench.Sdk.Providers;

/// <summary>Where one ad format of a provider stands, for the SDK inspector.</summary>
public enum AdFormatState
{
    /// <summary>Nothing loaded and nothing asked for (or the SDK has not started).</summary>
    Idle,
    Loading,
    Ready,
    Showing,

    /// <summary>A load failed; the next one waits (see <see cref="AdFormatStatus.RetryInSeconds"/>).</summary>
    Retrying,
}
