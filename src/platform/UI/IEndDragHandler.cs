namespace Updraft.Platform.UI;

/// <summary>Receives EndDrag events from the EventSystem (see PointerEventData; the object is reused per pointer).</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
