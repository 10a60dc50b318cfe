/*
 * Acts as an ad whose commands only write to a log and whose events fire only when the test raises
 * them. The log is passed in, so several ads can share it and the order between them can be
 * checked by name.
 */
using Orvella.CrossPromo;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>A cross-promotion ad that writes down what the pacing does with it; the test raises what its plug-in would report.</summary>
internal sealed class ScriptedCrossPromoAd(string name, List<string> log) : IAd
{
    public event Action? Shown;

    public event Action? Hidden;

    public event Action? ShowFailed;

    public event Action? Clicked;

    /// <summary>
    /// The interface events forward to the public ones, so both ways of subscribing share one
    /// handler list and HasListeners sees them all.
    /// </summary>
    event Action IAd.Shown { add => Shown += value; remove => Shown -= value; }

    event Action IAd.Hidden { add => Hidden += value; remove => Hidden -= value; }

    event Action IAd.ShowFailed { add => ShowFailed += value; remove => ShowFailed -= value; }

    event Action IAd.Clicked { add => Clicked += value; remove => Clicked -= value; }

    public string Name { get; } = name;

    public bool Destroyed { get; private set; }

    /// <summary>
    /// Turns false only once the last handler of all four events is removed; Destroy does not clear
    /// them.
    /// </summary>
    public bool HasListeners => Shown is not null || Hidden is not null || ShowFailed is not null || Clicked is not null;

    public void Show() => log.Add("show " + Name);

    public void Hide() => log.Add("hide " + Name);

    /// <summary>
    /// Raises the event at once and, unlike the other commands, logs nothing.
    /// </summary>
    public void Click() => Clicked?.Invoke();

    public void Impress() => log.Add("impress " + Name);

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
