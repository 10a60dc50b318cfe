namespace Orvella.CrossPromo;

/// <summary>Lets every app through; for builds without a package manager to ask.</summary>
public sealed class EditorAdFilter : IAdFilter
{
    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public bool CanShowAd(AdFilterArgs args) => true;
}
