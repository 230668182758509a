using System.Numerics;

namespace Updraft.Platform.Input;

/// <summary>One touch point this frame; the mouse also appears as touch id -1 for the UI's pointer events.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);
