using BeadBench.Sdk.Pacing;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>A cross-promotion ad that writes down what the pacing does with it; the test raises what its plug-in would report.</summary>
internal sealed class ScriptedCrossPromoAd(string name, List<string> log) : ICrossPromoAd
{
    public event Action? Shown;

    public event Action? Hidden;

    public event Action? ShowFailed;

    public event Action? Clicked;

    public string Name { get; } = name;

    public bool Destroyed { get; private set; }

    public bool HasListeners => Shown is not null || Hidden is not null || ShowFailed is not null || Clicked is not null;

    public void Show() => log.Add("show " + Name);

    public void Hide() => log.Add("hide " + Name);

    public void Destroy()
    {
        Destroyed = true;
        log.Add("destroy " + Name);
    }

    public void RaiseShown() => Shown?.Invoke();

    public void RaiseHidden() => Hidden?.Invoke();

    public void RaiseShowFailed() => ShowFailed?.Invoke();

    public void RaiseClicked() => Clicked?.Invoke();
}
