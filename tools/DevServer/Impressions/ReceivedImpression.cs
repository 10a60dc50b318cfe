namespace BeadBench.DevServer.Impressions;

/// <summary>
/// An impression record as it arrived: its JSON text and what the server reads from it (the
/// impression id, the install's attribution id and the revenue), with the network named by the
/// endpoint it was posted to.
/// </summary>
public sealed record ReceivedImpression(string? ImpressionId, string Network, string? InstallId, double? Revenue, string Record);
