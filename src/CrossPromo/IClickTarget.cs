namespace Orvella.CrossPromo;

/// <summary>Carries out a click; found by type at start and tried highest priority first.</summary>
public interface IClickTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    /// <summary>True when this target has handled the click; false lets the next one try.</summary>
    Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo);
}
