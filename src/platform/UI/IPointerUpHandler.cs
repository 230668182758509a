namespace Updraft.Platform.UI;

/// <summary>Receives PointerUp events from the EventSystem (see PointerEventData; the object is reused per pointer).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
