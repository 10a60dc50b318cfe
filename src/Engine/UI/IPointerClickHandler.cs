namespace BeadBench.Engine;

/// <summary>Receives a click: a press and a release both on this element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
