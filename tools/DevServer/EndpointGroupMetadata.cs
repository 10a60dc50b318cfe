namespace BeadBench.DevServer;

/// <summary>Marks an endpoint with the group it belongs to, so the fault middleware finds the group's mode.</summary>
public sealed record EndpointGroupMetadata(string Name);
