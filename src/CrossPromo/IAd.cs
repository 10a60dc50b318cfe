namespace Orvella.CrossPromo;

/// <summary>
/// One cross-promotion ad handed to a caller. Events may be subscribed and unsubscribed from any
/// thread; the operations run on the main thread.
/// </summary>
public interface IAd
{
    event Action Shown;

    event Action Hidden;

    event Action ShowFailed;

    event Action Clicked;

    void Show();

    void Click();

    void Hide();

    void Destroy();

    void Impress();
}
