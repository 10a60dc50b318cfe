namespace Orvella.CrossPromo;

/// <summary>The promoted app an ad filter is asked about.</summary>
public readonly record struct AdFilterArgs(
    string bundleId,
    string numericId,
    string? advertisingIdentifier,
    string? idfv,
    string name);
