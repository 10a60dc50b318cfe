namespace Orvella.CrossPromo;

/// <summary>Decides whether a promoted app may be shown at all.</summary>
public interface IAdFilter
{
    void Initialize();

    void Deinitialize();

    bool CanShowAd(AdFilterArgs args);
}
