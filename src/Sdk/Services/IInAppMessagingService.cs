using Orvella;

namespace BeadBench.Sdk.Services;

/// <summary>The framework's in-app-messaging service; its automatic data collection waits for the player's profiling consent.</summary>
public interface IInAppMessagingService : ICoreService
{
    bool AutomaticDataCollectionEnabled { get; set; }
}
