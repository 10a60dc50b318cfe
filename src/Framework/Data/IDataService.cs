namespace Orvella.Data;

/// <summary>Typed properties in named containers, kept in the player's data folder.</summary>
public interface IDataService : ICoreService
{
    /// <summary>The container for data that stays on this device; empty when not configured.</summary>
    string DefaultLocalContainerKey { get; }

    /// <summary>Raised with a container's key once it has been loaded.</summary>
    event Action<string>? ContainerInitialized;

    bool IsContainerInitialized(string containerKey);

    /// <summary>Loads the container from disk (or starts it empty); raises <see cref="ContainerInitialized"/>.</summary>
    bool InitializeContainer(string containerKey);

    bool HasProperty(string containerKey, string propertyKey);

    /// <summary>The stored value, or <paramref name="defaultValue"/> when absent or not readable as <typeparamref name="T"/>.</summary>
    T GetProperty<T>(string containerKey, string propertyKey, T defaultValue = default!);

    /// <summary>Stores the value and writes the container to disk; false when the container is unknown or cannot be written.</summary>
    bool SetProperty<T>(string containerKey, string propertyKey, T value);

    bool RemoveProperty(string containerKey, string propertyKey);
}
