namespace BeadBench.DevServer.Impressions;

/// <summary>A stored impression with its place in arrival order and the time it arrived.</summary>
public sealed record StoredImpression(long Sequence, string? ImpressionId, string Network, string? InstallId, double? Revenue, DateTimeOffset ReceivedAt, string Record);
