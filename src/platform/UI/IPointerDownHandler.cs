namespace Updraft.Platform.UI;

/// <summary>Receives PointerDown events from the EventSystem (see PointerEventData; the object is reused per pointer).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
