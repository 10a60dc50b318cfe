namespace BeadBench.Platform.Ads;

/// <summary>An error the alternative mediation SDK reports: a code and its text.</summary>
public sealed record AltMediationError(int Code, string Description)
{
    public const int NoAdsToShow = 509;
    public const int PlacementCapped = 526;
    public const int NoFill = 606;
    public const int ShowFailed = 520;
    public const int InitNotComplete = 508;

    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>The placement a rewarded video was watched for, with its reward.</summary>
public sealed record AltMediationPlacement(string PlacementName, string RewardName, int RewardAmount);

/// <summary>The user segment the provider sends at start: an optional name and custom parameters in order.</summary>
public sealed record AltMediationSegment(string? SegmentName, IReadOnlyList<KeyValuePair<string, string>> CustomParameters);

/// <summary>
/// What the alternative mediation SDK reports with each impression. Revenue is in US dollars (null
/// when the network did not share it); <see cref="AllData"/> holds every field as the SDK names them.
/// </summary>
public sealed record AltMediationImpressionData(
    string AuctionId,
    string AdUnit,
    string Country,
    string SegmentName,
    string Placement,
    string AdNetwork,
    string InstanceName,
    string InstanceId,
    double? Revenue,
    string Precision,
    double LifetimeRevenue)
{
    public Dictionary<string, object> AllData
    {
        get
        {
            var data = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["auctionId"] = AuctionId,
                ["adUnit"] = AdUnit,
                ["country"] = Country,
                ["segmentName"] = SegmentName,
                ["placement"] = Placement,
                ["adNetwork"] = AdNetwork,
                ["instanceName"] = InstanceName,
                ["instanceId"] = InstanceId,
                ["precision"] = Precision,
                ["lifetimeRevenue"] = LifetimeRevenue,
            };
            if (Revenue is { } revenue)
            {
                data["revenue"] = revenue;
            }

            return data;
        }
    }
}
