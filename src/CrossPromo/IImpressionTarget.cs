namespace Orvella.CrossPromo;

/// <summary>Reports an impression; found by type at start and tried highest priority first.</summary>
public interface IImpressionTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    /// <summary>True when this target has handled the impression; false lets the next one try.</summary>
    Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo);
}
