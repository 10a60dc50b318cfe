using System.Text.Json.Serialization;

namespace Orvella.CrossPromo;

/// <summary>The "CrossPromo" configuration node.</summary>
[Serializable]
public class CrossPromoConfigNode : ConfigNode
{
    public const string ConfigNodeKey = "CrossPromo";

    public const int DefaultMaximumConcurrentDownloads = 3;

    /// <summary>Full name of the type created as the waterfall source.</summary>
    public string? waterfallsSource;

    public EmbeddedSquareAdUnitConfiguration embeddedSquareConfiguration = new();

    public BannerAdUnitConfiguration bannerConfiguration = new();

    public InterstitialConfiguration interstitialConfiguration = new();

    /// <summary>Kept for configuration files that carry it; nothing here reads it.</summary>
    public string iosSchemaTranslationUrl = "https://content.tallbrook.example/crosspromo/ios-schemes.csv";

    /// <summary>Most creative downloads running at the same time.</summary>
    public int maximumConcurrentDownloads = DefaultMaximumConcurrentDownloads;

    [JsonIgnore]
    public override string Key => ConfigNodeKey;
}
