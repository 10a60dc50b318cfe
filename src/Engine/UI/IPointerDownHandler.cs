namespace BeadBench.Engine;

/// <summary>Receives the press of the pointer on its element (or on a graphic below it in the hierarchy).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
