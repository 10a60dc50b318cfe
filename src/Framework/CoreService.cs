namespace Orvella;

/// <summary>Base of services that are ready when <see cref="Initialize"/> returns.</summary>
public abstract class CoreService : ICoreService
{
    public bool IsInitialized { get; protected set; }

    public virtual void Initialize() => IsInitialized = true;

    public virtual void Deinitialize() => IsInitialized = false;
}
