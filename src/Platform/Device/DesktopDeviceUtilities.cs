using System.Reflection;
using System.Runtime.InteropServices;
using BeadBench.Engine;

namespace BeadBench.Platform.Device;

/// <summary>
/// The device utilities on a desktop: never an alternative-services-only device; system properties
/// from the operating system; the country from the system locale; the display metrics from the
/// game window (its size in pixels and the monitor's real density), supplied by the window.
/// </summary>
public sealed class DesktopDeviceUtilities : IDeviceUtilities
{
    /// <summary>The identifier of the shipped build, unless the executable's assembly metadata names another.</summary>
    public const string DefaultApplicationIdentifier = "com.tallbrook.beadbench";

    /// <summary>Assembly metadata key for the application identifier (set by the store build).</summary>
    public const string ApplicationIdentifierMetadata = "ApplicationIdentifier";

    private readonly Func<string, string?> environment;

    public DesktopDeviceUtilities(Func<string, string?>? environment = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        ApplicationIdentifier = ReadApplicationIdentifier();
    }

    public string ApplicationIdentifier { get; set; }

    /// <summary>The window's metrics, set by the window; none in a headless run.</summary>
    public Func<DisplayMetrics?>? WindowMetrics { get; set; }

    public bool IsHmsOnly() => false;

    public string GetAndroidSystemProperty(string key) => key switch
    {
        "ro.product.manufacturer" => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Apple" : "Linux",
        "ro.product.model" => "Desktop",
        "ro.build.version.release" => Environment.OSVersion.Version.ToString(),
        "ro.product.cpu.abi" => RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant(),
        "ro.product.locale" => SystemLocale.Current(environment) ?? string.Empty,
        _ => string.Empty,
    };

    public string GetIsoCountry()
    {
        var country = SystemLocale.CountryOf(SystemLocale.Current(environment));
        return country is not null && IsoCountries.TryToAlpha3(country, out var alpha3) ? alpha3 : string.Empty;
    }

    public DisplayMetrics? GetDisplayMetrics()
    {
        try
        {
            var metrics = WindowMetrics?.Invoke();
            if (metrics is { } m && (m.WidthPixels <= 0 || m.HeightPixels <= 0 || !(m.Xdpi > 0) || !(m.Ydpi > 0)))
            {
                return null;
            }

            return metrics;
        }
        catch (Exception e)
        {
            EngineConsole.Warning($"Device: the window's display metrics cannot be read ({e.Message}).");
            return null;
        }
    }

    public bool OpenWifiSettings()
    {
        // Fixed commands only: nothing from outside reaches the process start.
        (string File, string Arguments)[] candidates = OperatingSystem.IsWindows()
            ? [("explorer.exe", "ms-settings:network-wifi")]
            : OperatingSystem.IsMacOS()
                ? [("open", "x-apple.systempreferences:com.apple.preference.network")]
                : [("gnome-control-center", "wifi"), ("nm-connection-editor", string.Empty), ("systemsettings", "kcm_networkmanagement")];
        foreach (var (file, arguments) in candidates)
        {
            try
            {
                using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, arguments) { UseShellExecute = false });
                if (process is not null)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                // Not installed here; try the next one.
            }
        }

        EngineConsole.Warning("Device: no Wi-Fi settings screen could be opened on this system.");
        return false;
    }

    private static string ReadApplicationIdentifier()
    {
        var entry = Assembly.GetEntryAssembly();
        var value = entry?.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == ApplicationIdentifierMetadata)?.Value;
        return string.IsNullOrWhiteSpace(value) ? DefaultApplicationIdentifier : value.Trim();
    }
}
