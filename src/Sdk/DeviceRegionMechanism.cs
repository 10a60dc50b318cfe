using BeadBench.Engine;
using BeadBench.Platform.Device;
using BeadBench.Platform.Native;

namespace BeadBench.Sdk;

/// <summary>The device's country as a two-letter code, from the native utility class's three-letter answer.</summary>
public sealed class DeviceRegionMechanism : Behaviour
{
    public const string ObjectName = nameof(DeviceRegionMechanism);

    /// <summary>The answer when the device's country is unknown or cannot be read.</summary>
    public const string DefaultRegion = "US";

    public string GetDeviceLocalization()
    {
        string alpha3;
        try
        {
            alpha3 = NativePlatform.Current.Device.GetIsoCountry();
        }
        catch (Exception e)
        {
            EngineConsole.Warning($"DeviceRegionMechanism: the device's country cannot be read ({e.Message}); using {DefaultRegion}.");
            return DefaultRegion;
        }

        return ToAlpha2(alpha3);
    }

    /// <summary>A three-letter ISO 3166-1 code as two letters (upper-cased first); an unknown code gives "US".</summary>
    public static string ToAlpha2(string? alpha3) => IsoCountries.TryToAlpha2(alpha3?.ToUpperInvariant(), out var alpha2) ? alpha2 : DefaultRegion;
}
