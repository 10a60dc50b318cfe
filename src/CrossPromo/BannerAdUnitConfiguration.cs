/*
 * Adds no settings to AdUnitConfiguration; it gives the banner's configuration a type of its own.
 */
namespace Orvella.CrossPromo;

[Serializable]
public class BannerAdUnitConfiguration : AdUnitConfiguration
{
}
