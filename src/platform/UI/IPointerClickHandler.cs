namespace Updraft.Platform.UI;

/// <summary>Receives PointerClick events from the EventSystem (see PointerEventData; the object is reused per pointer).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
