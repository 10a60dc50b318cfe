namespace BeadBench.Platform.Ads;

/// <summary>How the mediation SDK is started: the ad unit it is set up for, how much it logs and the networks it mediates.</summary>
public sealed record MediationSdkConfiguration(string AdUnitId, MediationLogLevel LogLevel, IReadOnlyList<MediatedNetwork> MediatedNetworks);

/// <summary>One mediated network: its adapter configuration class and the settings that adapter is given.</summary>
public sealed record MediatedNetwork(string AdapterConfigurationClassName, IReadOnlyDictionary<string, string> Configuration);

/// <summary>The mediation SDK's own log level.</summary>
public enum MediationLogLevel
{
    None = 0,
    Info = 1,
    Debug = 2,
}
