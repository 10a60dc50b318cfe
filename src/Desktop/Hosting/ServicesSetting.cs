using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// Where the SDK's desktop plug-ins find their services: --services, else the stored setting
/// "services_address", else nowhere, and the plug-ins run on their embedded defaults (remote
/// configuration absent as offline, an organic install) without waiting on any network.
/// </summary>
internal static class ServicesSetting
{
    public const string StoredKey = "services_address";

    /// <summary>Stored setting: the impression server, when it is not the services address.</summary>
    public const string ImpressionServerKey = "impression_server_address";

    public static ServicesAddress? Resolve(LaunchOptions options)
    {
        if (options.Services is { } fromFlag)
        {
            EngineConsole.Info($"Services: the SDK's desktop plug-ins use {fromFlag} (--services).");
            return fromFlag;
        }

        var stored = StoredSettings.GetString(StoredKey, string.Empty);
        if (string.IsNullOrWhiteSpace(stored))
        {
            return null;
        }

        if (!ServicesAddress.TryParse(stored, out var address, out var error))
        {
            EngineConsole.Warning($"Services: the stored setting \"{StoredKey}\" is not usable ({error}); the plug-ins run on their embedded defaults.");
            return null;
        }

        EngineConsole.Info($"Services: the SDK's desktop plug-ins use {address} (stored setting \"{StoredKey}\").");
        return address;
    }

    /// <summary>
    /// The impression server named by the stored setting "impression_server_address" (an http or
    /// https address); null leaves it to the services address, or to none.
    /// </summary>
    public static Uri? ResolveImpressionServer()
    {
        var stored = StoredSettings.GetString(ImpressionServerKey, string.Empty);
        if (string.IsNullOrWhiteSpace(stored))
        {
            return null;
        }

        if (!ServicesAddress.TryParse(stored, out var address, out var error) || address!.IsFolder)
        {
            EngineConsole.Warning($"Services: the stored setting \"{ImpressionServerKey}\" is not an http or https address ({error ?? "a folder"}); impressions go to the services address, if any.");
            return null;
        }

        EngineConsole.Info($"Services: impressions go to {address} (stored setting \"{ImpressionServerKey}\").");
        return address.BaseAddress;
    }
}
