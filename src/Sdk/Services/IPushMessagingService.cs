using Orvella;

namespace BeadBench.Sdk.Services;

/// <summary>The framework's push-messaging service: the device's push token, once it has one.</summary>
public interface IPushMessagingService : ICoreService
{
    /// <summary>Null or empty until the token has arrived.</summary>
    string? Token { get; }

    /// <summary>Raised on the main thread when a token arrives.</summary>
    event Action<string>? TokenReceived;
}
