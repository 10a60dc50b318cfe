namespace BeadBench.Engine;

/// <summary>
/// Marks a strip of a native overlay (an ad banner) that covers the bottom of the screen: while
/// this component is enabled, <see cref="Screen.CoveredBottom"/> reaches at least the top edge of
/// <see cref="Area"/>, so screens that fit the safe area lay their buttons out above it.
/// </summary>
public sealed class BottomCover : Behaviour
{
    public RectTransform? Area { get; set; }

    protected internal override void LateUpdate() => Report();

    protected internal override void OnDisable() => Screen.SetCoveredBottom(this, 0);

    protected internal override void OnDestroy() => Screen.SetCoveredBottom(this, 0);

    /// <summary>Reports the covered height now (also called by the overlay when it first shows).</summary>
    public void Report()
    {
        var area = Area ?? GameObject.GetComponent<RectTransform>();
        Screen.SetCoveredBottom(this, area is null || !area.GameObject.ActiveInHierarchy ? 0 : (int)MathF.Ceiling(area.ScreenRect.Y + area.ScreenRect.Height));
    }
}
