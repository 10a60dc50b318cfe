using BeadBench.Engine;

namespace BeadBench.Game.Settings;

/// <summary>Takes every press on its graphic so nothing under an open card (bench, bins, buttons) sees it.</summary>
public sealed class ScreenBlocker : Behaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
    }
}
