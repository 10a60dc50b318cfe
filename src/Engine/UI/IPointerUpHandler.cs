namespace BeadBench.Engine;

/// <summary>Receives the release of a press that went to this element, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
