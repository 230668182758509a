namespace Updraft.Platform.UI;

/// <summary>Receives PointerExit events from the EventSystem (see PointerEventData; the object is reused per pointer).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
