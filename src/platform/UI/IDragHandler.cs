namespace Updraft.Platform.UI;

/// <summary>Receives Drag events from the EventSystem (see PointerEventData; the object is reused per pointer).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
