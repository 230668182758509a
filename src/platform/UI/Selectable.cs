using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.UI;

/// <summary>Base of the interactive widgets: the interactable switch (also off under a non-interactable
/// canvas group) and the colour tint of the target graphic for normal, hover, pressed and disabled.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _hovered, _pressed;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic != null) targetGraphic.tintSource = this;
    }

    protected internal override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
    }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(gameObject);

    public SelectionState currentState
        => !IsInteractable() ? SelectionState.Disabled
         : _pressed ? SelectionState.Pressed
         : _hovered ? SelectionState.Highlighted
         : SelectionState.Normal;

    /// <summary>The tint for the current state.</summary>
    public Color StateColor => currentState switch
    {
        SelectionState.Disabled => disabledColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    protected bool isPressed => _pressed;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => _hovered = true;
    public virtual void OnPointerExit(PointerEventData eventData) => _hovered = false;
}
