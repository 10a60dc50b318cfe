using Orvella;

namespace BeadBench.Sdk.Services;

/// <summary>In-app messaging on a desktop: no campaigns are served, and automatic data collection starts off until switched on.</summary>
public sealed class InAppMessagingService : CoreService, IInAppMessagingService
{
    public bool AutomaticDataCollectionEnabled { get; set; }
}
