namespace BeadBench.Sdk.Providers;

/// <summary>One ad format of a provider: its state, the seconds until a waiting retry, and the loads that filled and the loads or shows that failed in this run.</summary>
public readonly record struct AdFormatStatus(AdFormatState State, float RetryInSeconds, int Fills, int Failures);
