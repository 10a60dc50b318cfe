namespace BeadBench.Platform.Device;

/// <summary>The publisher's native utility class and the few device facts the SDK reads through the platform.</summary>
public interface IDeviceUtilities
{
    /// <summary>The application identifier the build was made with (the store build is told by its suffix).</summary>
    string ApplicationIdentifier { get; }

    /// <summary>True on a device that has only the alternative mobile services.</summary>
    bool IsHmsOnly();

    /// <summary>A system property by key; empty text when the device has none of that name.</summary>
    string GetAndroidSystemProperty(string key);

    /// <summary>The device's country as a three-letter ISO 3166-1 code; empty text when it cannot tell.</summary>
    string GetIsoCountry();

    /// <summary>The display's metrics; null when they cannot be read (which the tablet test counts as not a tablet).</summary>
    DisplayMetrics? GetDisplayMetrics();

    /// <summary>Opens the system's Wi-Fi settings; false (with a warning) when the system has no such screen to open.</summary>
    bool OpenWifiSettings();
}
