using System.Globalization;

namespace BeadBench.Platform.Ads;

/// <summary>
/// What the mediation SDK reports with each impression: the ad unit, the network that served it,
/// an impression id and the publisher's revenue in its currency (US dollars; null when the network
/// did not share it). <see cref="ToDictionary"/> gives the same fields keyed as the SDK sends them.
/// </summary>
public sealed record MediationImpressionData(
    string AdUnitId,
    string AdUnitName,
    string AdUnitFormat,
    string ImpressionId,
    string Currency,
    double? PublisherRevenue,
    string AdGroupId,
    string AdGroupName,
    string AdGroupType,
    int AdGroupPriority,
    string Country,
    string Precision,
    string NetworkName,
    string NetworkPlacementId)
{
    public Dictionary<string, object> ToDictionary()
    {
        var data = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["adunit_id"] = AdUnitId,
            ["adunit_name"] = AdUnitName,
            ["adunit_format"] = AdUnitFormat,
            ["id"] = ImpressionId,
            ["currency"] = Currency,
            ["adgroup_id"] = AdGroupId,
            ["adgroup_name"] = AdGroupName,
            ["adgroup_type"] = AdGroupType,
            ["adgroup_priority"] = AdGroupPriority.ToString(CultureInfo.InvariantCulture),
            ["country"] = Country,
            ["precision"] = Precision,
            ["network_name"] = NetworkName,
            ["network_placement_id"] = NetworkPlacementId,
        };
        if (PublisherRevenue is { } revenue)
        {
            data["publisher_revenue"] = revenue;
        }

        return data;
    }
}
