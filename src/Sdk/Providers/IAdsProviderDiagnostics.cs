using BeadBench.Sdk.Analytics;

namespace BeadBench.Sdk.Providers;

/// <summary>What a provider tells the SDK inspector about each of its formats.</summary>
public interface IAdsProviderDiagnostics
{
    /// <summary>The mediation's name ("MoPub", "IronSource").</summary>
    string MediationName { get; }

    AdFormatStatus Status(AdType format);
}
