/*
 * Gives interstitials their own serializable type, adding nothing to AdUnitConfiguration.
 */
namespace Orvella.CrossPromo;

[Serializable]
public class InterstitialConfiguration : AdUnitConfiguration
{
}
