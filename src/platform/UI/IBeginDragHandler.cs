namespace Updraft.Platform.UI;

/// <summary>Receives BeginDrag events from the EventSystem (see PointerEventData; the object is reused per pointer).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
