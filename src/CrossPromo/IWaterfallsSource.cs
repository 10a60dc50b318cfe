namespace Orvella.CrossPromo;

/// <summary>
/// Supplies the waterfall data: once initialised it calls each unit's controller's
/// <see cref="IAdUnitController.SetWaterfallsData"/>, whenever and as often as it has data.
/// </summary>
public interface IWaterfallsSource
{
    void Initialize(Func<AdUnit, IAdUnitController> getAdController);

    void Deinitialize();
}
