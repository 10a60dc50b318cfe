namespace BeadBench.Platform.RemoteConfig;

/// <summary>One fetched remote value.</summary>
public readonly record struct RemoteConfigEntry(string Key, string Value);
