namespace Updraft.Platform.UI;

/// <summary>Receives PointerEnter events from the EventSystem (see PointerEventData; the object is reused per pointer).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
