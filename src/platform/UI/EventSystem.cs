using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.UI;

// Inside the namespace, so that "Input" names the class rather than its namespace.
using Updraft.Platform.Input;

/// <summary>Turns mouse and touch input into UI events. Each frame, for each pointer (the mouse is -1,
/// touches use their finger ids), it hit-tests the topmost raycast target and sends down / up / click /
/// begin-drag / drag / end-drag to the nearest object on or above the hit that handles the event.
/// Up, drag and end-drag go to the objects that took the press, wherever the pointer is by then.</summary>
public sealed class EventSystem : Component
{
    /// <summary>Pixels a pointer must travel from its press before a drag begins.</summary>
    public float dragThreshold = 10f;

    public static EventSystem? current { get => World.Current.Local<EventSystem.WorldState>().current; private set => World.Current.Local<EventSystem.WorldState>().current = value; }

    private readonly PointerEventData _mouse = new(PointerEventData.MousePointerId);
    private readonly Dictionary<int, PointerEventData> _touches = new();

    protected internal override void OnEnable() => current ??= this;

    protected internal override void OnDisable()
    {
        if (current == this) current = null;
    }

    protected internal override void Update()
    {
        if (current != this) return;
        ProcessMouse();
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!_touches.TryGetValue(t.fingerId, out var data))
            {
                data = new PointerEventData(t.fingerId);
                _touches[t.fingerId] = data;
            }
            switch (t.phase)
            {
                case TouchPhase.Began: Press(data, t.position); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: Release(data, t.position); break;
                default: Move(data, t.position); break;
            }
        }
    }

    private void ProcessMouse()
    {
        if (!Input.mousePresent) return;
        var pos = Input.mousePosition;
        UpdateHover(_mouse, pos);
        if (Input.GetMouseButtonDown(0)) Press(_mouse, pos);
        else if (_mouse.isPressed) Move(_mouse, pos);
        if (Input.GetMouseButtonUp(0) && _mouse.isPressed) Release(_mouse, pos);
        if (!_mouse.isPressed) { _mouse.delta = pos - _mouse.position; _mouse.position = pos; }
    }

    private static void UpdateHover(PointerEventData data, Vector2 pos)
    {
        var hit = UiTree.Raycast(pos);
        var enter = hit == null ? null : FindHandler<IPointerEnterHandler>(hit);
        if (ReferenceEquals(enter, data.pointerEnter)) return;
        var old = data.pointerEnter;
        if (!data.isPressed) data.position = pos; // while pressed, Move works out the delta
        if (old is { } oldGo && IsAlive(oldGo)) Send<IPointerExitHandler>(oldGo, data, static (h, d) => h.OnPointerExit(d));
        data.pointerEnter = enter;
        if (enter != null) Send<IPointerEnterHandler>(enter, data, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>Sends a press at <paramref name="pos"/> for pointer <paramref name="data"/>.</summary>
    private void Press(PointerEventData data, Vector2 pos)
    {
        if (data.isPressed) Release(data, data.position);
        data.ClearPress();
        data.position = pos;
        data.delta = Vector2.Zero;
        data.pressPosition = pos;
        data.pressTime = Time.unscaledTime;
        data.isPressed = true;
        data.eligibleForClick = true;
        var hit = UiTree.Raycast(pos);
        data.pointerCurrentRaycast = hit;
        if (hit == null) return;
        var down = FindHandler<IPointerDownHandler>(hit);
        var press = down ?? FindHandler<IPointerClickHandler>(hit);
        data.pointerPress = press;
        data.pointerDrag = FindHandler<IDragHandler>(hit);
        if (down != null) Send<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(PointerEventData data, Vector2 pos)
    {
        data.delta = pos - data.position;
        data.position = pos;
        if (!data.isPressed) return;
        var drag = data.pointerDrag;
        if (drag == null || !IsAlive(drag)) return;
        GameObject dragGo = drag;
        if (!data.dragging)
        {
            if (data.useDragThreshold && Vector2.Distance(pos, data.pressPosition) < dragThreshold) return;
            data.dragging = true;
            // A drag taken by another object than the press (a list under a button) cancels the press.
            if (data.pointerPress != null && !ReferenceEquals(data.pointerPress, drag))
            {
                Send<IPointerUpHandler>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.pointerPress = null;
                data.eligibleForClick = false;
            }
            Send<IBeginDragHandler>(dragGo, data, static (h, d) => h.OnBeginDrag(d));
        }
        if (data.delta != Vector2.Zero) Send<IDragHandler>(dragGo, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, Vector2 pos)
    {
        Move(data, pos);
        var press = data.pointerPress;
        if (press is { } pressGo && IsAlive(pressGo))
        {
            Send<IPointerUpHandler>(pressGo, data, static (h, d) => h.OnPointerUp(d));
            var hit = UiTree.Raycast(pos);
            data.pointerCurrentRaycast = hit;
            var click = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
            if (data.eligibleForClick && click != null && ReferenceEquals(click, press))
                Send<IPointerClickHandler>(click, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.dragging && data.pointerDrag is { } endGo && IsAlive(endGo))
            Send<IEndDragHandler>(endGo, data, static (h, d) => h.OnEndDrag(d));
        data.ClearPress();
    }

    /// <summary>The nearest object on or above <paramref name="go"/> with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private static void Send<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"UI event {typeof(T).Name} on '{go.name}' failed: {e}"); }
        }
    }

    /// <summary>The topmost raycast target under a point in render pixels.</summary>
    public static GameObject? RaycastTopmost(Vector2 position) => UiTree.Raycast(position);

    /// <summary>Whether pointer <paramref name="pointerId"/> (-1 = mouse) is over an object that takes input.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MousePointerId)
    {
        if (pointerId == PointerEventData.MousePointerId) return UiTree.Raycast(_mouse.position) != null;
        return _touches.TryGetValue(pointerId, out var d) && UiTree.Raycast(d.position) != null;
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public EventSystem? current;
    }
}
