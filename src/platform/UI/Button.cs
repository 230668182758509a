namespace Updraft.Platform.UI;

/// <summary>A clickable widget: a press and release over it while interactable raises <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    /// <summary>Raised before <see cref="onClick"/> for every button that is clicked (interface sounds listen here).</summary>
    public static event Action<Button>? AnyClicked { add => Core.World.Current.Local<Button.WorldState>().AnyClicked += value; remove => Core.World.Current.Local<Button.WorldState>().AnyClicked -= value; }

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks from code, under the same rules as a pointer.</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        Core.World.Current.Local<Button.WorldState>().AnyClicked?.Invoke(this);
        onClick.Invoke();
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public Action<Button>? AnyClicked;
    }
}
