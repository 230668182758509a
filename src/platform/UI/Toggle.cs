/*
 * Keeps a boolean state and the visibility of its graphic in step: the property, the silent setter
 * and a click all end in Set, while Awake matches the graphic to the serialized value.
 */
using Updraft.Platform.Core;

namespace Updraft.Platform.UI;

/// <summary>An on/off switch: a click flips it; <see cref="graphic"/> (the check mark) shows only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    [SerializeField] private bool _isOn = true;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    private void Set(bool value, bool notify)
    {
        // Setting the value it already has raises no event.
        if (_isOn == value) return;
        _isOn = value;
        // Listeners run last, so one that reads isOn gets the new value.
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (IsAlive(graphic)) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}
