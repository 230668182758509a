/*
 * Turns a pointer's x, or a value set by code, into a number within a range and shows it through
 * anchors and a fill amount. Presses and drags pass through SetFromPointer to normalizedValue,
 * then to Set, which clamps, stores, redraws and notifies. Reads clamp again, so a changed range
 * affects value at once, while the visuals wait for the next Set.
 */
using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.UI;

/// <summary>A horizontal value picker between <see cref="minValue"/> and <see cref="maxValue"/>. A press or
/// a drag sets the value from the pointer's x across the slider's rectangle. The fill is stretched (its
/// right anchor) or filled (an Image's fill amount), and the handle moves to the value.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    [SerializeField] private float _value;
    public RectTransform? fillRect;
    public Image? fillImage;
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged = new();

    public float value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal ends give 0 instead of dividing by zero; a reversed range works, so 4 between 10
        // and 0 gives 0.6.
        get => Math.Abs(maxValue - minValue) < 1e-6f ? 0f : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected internal override void Awake()
    {
        base.Awake();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round to even: 2.5 becomes 2.
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // An unchanged value raises no event but still redraws, since the range may have changed.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        // Runs last, so listeners see the new value and visuals.
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (IsAlive(fillRect)) { fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y); fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y); }
        if (IsAlive(fillImage)) fillImage.fillAmount = n;
        if (IsAlive(handleRect))
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }

    private void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var r = UiLayout.WorldRect(gameObject);
        if (r.width <= 0f) return;
        // With a left edge of 100 and width 200, x 150 gives 0.25; positions beyond either end
        // clamp.
        normalizedValue = (e.position.X - r.x) / r.width;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Lets any movement start the drag; ClearPress restores the threshold on release.
        eventData.useDragThreshold = false;
        SetFromPointer(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);
    public void OnEndDrag(PointerEventData eventData) { }
}
