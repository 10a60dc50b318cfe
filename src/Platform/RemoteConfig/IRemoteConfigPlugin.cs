namespace BeadBench.Platform.RemoteConfig;

/// <summary>
/// The native remote-configuration plug-in. It answers through engine messages to the scene object
/// named exactly <see cref="CallbackObjectName"/>: "OnInitializeSucceeded" or "OnInitializeFailed"
/// after <see cref="Initialize"/>, "OnFetchSucceeded" or "OnFetchFailed" after <see cref="Fetch"/>.
/// </summary>
public interface IRemoteConfigPlugin
{
    public const string CallbackObjectName = "FirebaseRemoteConfig";

    /// <summary>Starts the plug-in; a fetch within this many seconds of the last good one answers from the kept values.</summary>
    void Initialize(int minimumFetchIntervalSeconds);

    void Fetch();

    /// <summary>The values of the last successful fetch, in the order the answer listed them.</summary>
    IReadOnlyList<RemoteConfigEntry> GetRemoteConfigs();
}
