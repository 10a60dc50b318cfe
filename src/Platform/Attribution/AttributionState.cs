namespace BeadBench.Platform.Attribution;

/// <summary>What the desktop attribution SDK was told and answered, for the SDK inspector.</summary>
public sealed record AttributionState
{
    public string AppId { get; init; } = string.Empty;

    /// <summary>The developer key with all but its last four characters hidden.</summary>
    public string MaskedDevKey { get; init; } = "(none)";

    public bool Started { get; init; }

    public bool AdRevenueStarted { get; init; }

    public string CustomerUserId { get; init; } = string.Empty;

    public IReadOnlyDictionary<string, string> AdditionalData { get; init; } = new Dictionary<string, string>();

    public bool HasUninstallToken { get; init; }

    /// <summary>The conversion answer (JSON) or failure text sent to the game; empty until sent.</summary>
    public string LastAnswer { get; init; } = string.Empty;

    public string Source { get; init; } = string.Empty;
}
