using BeadBench.Engine;

namespace BeadBench.Platform.Privacy;

/// <summary>Takes every press on the dimmed screen behind a privacy card, so nothing under it sees the pointer.</summary>
public sealed class ModalBlocker : Behaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
    }
}
