using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.UI;

/// <summary>One pointer's state, reused across its events: copy what you need to keep.
/// The mouse is pointer -1; touches use their finger ids. Positions are render pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The topmost raycast target under the pointer at the last hit test.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    /// <summary>The object that took the press (its down or click handler), until release.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object that takes the drag, until release.</summary>
    public GameObject? pointerDrag { get; internal set; }
    public GameObject? pointerEnter { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    public bool isPressed { get; internal set; }
    public float pressTime { get; internal set; }
    /// <summary>Set by a press handler that wants drags from the first pixel (sliders).</summary>
    public bool useDragThreshold { get; set; } = true;

    internal PointerEventData(int id) { pointerId = id; }

    internal void ClearPress()
    {
        pointerPress = null;
        pointerDrag = null;
        dragging = false;
        eligibleForClick = false;
        isPressed = false;
        useDragThreshold = true;
    }

    public override string ToString() => $"Pointer {pointerId} at {position}";
}
