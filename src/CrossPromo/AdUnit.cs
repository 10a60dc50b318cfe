namespace Orvella.CrossPromo;

/// <summary>The three kinds of cross-promotion ad.</summary>
public enum AdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
}
