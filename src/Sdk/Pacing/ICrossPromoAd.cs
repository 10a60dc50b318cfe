namespace BeadBench.Sdk.Pacing;

/// <summary>
/// A cross-promotion ad as the pacing uses it: shown once, reporting whether it made it to the
/// screen, when it was clicked and when it went away.
/// </summary>
public interface ICrossPromoAd
{
    event Action? Shown;

    event Action? Hidden;

    event Action? ShowFailed;

    event Action? Clicked;

    void Show();

    void Hide();

    void Destroy();
}
