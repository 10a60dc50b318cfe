namespace Orvella;

/// <summary>What the core calls on every service it owns.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }

    void Initialize();

    void Deinitialize();
}
