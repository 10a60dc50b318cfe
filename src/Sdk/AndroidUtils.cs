using BeadBench.Platform.Native;

namespace BeadBench.Sdk;

/// <summary>The device and platform helpers of the SDK: which store the build is for, alternative-services-only devices, system properties.</summary>
public static class AndroidUtils
{
    /// <summary>The application identifier of the alternative store's build ends with this.</summary>
    public const string AlternativeStoreSuffix = ".altappgallery";

    private static readonly RunScoped<HmsCache> hms = new();

    public enum Storefront
    {
        GooglePlayStore = 0,
        AltAppGallery = 1,
    }

    public static Storefront GetCurrentStorefront() =>
        NativePlatform.Current.Device.ApplicationIdentifier.EndsWith(AlternativeStoreSuffix, StringComparison.Ordinal)
            ? Storefront.AltAppGallery
            : Storefront.GooglePlayStore;

    /// <summary>Asked once per run: the native answer, or the local "FORCE_HMS" set to "true" in any case.</summary>
    public static bool IsHmsOnly()
    {
        var cache = hms.Value;
        if (!cache.hmsOnlyCached)
        {
            // Cached before the local configuration is read: reading it may start the SDK, which asks again.
            cache.hmsOnlyCached = true;
            cache.hmsOnlyValue = NativePlatform.Current.Device.IsHmsOnly();
            cache.hmsOnlyValue |= string.Equals(ZTSDK.GetLocalParameter("FORCE_HMS"), "true", StringComparison.OrdinalIgnoreCase);
        }

        return cache.hmsOnlyValue;
    }

    public static string GetProp(string key) => NativePlatform.Current.Device.GetAndroidSystemProperty(key) ?? string.Empty;

    private sealed class HmsCache
    {
        public bool hmsOnlyCached;
        public bool hmsOnlyValue;
    }
}
