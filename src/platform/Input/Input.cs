using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Input;

/// <summary>Pointer, touch, keyboard and gamepad state for this frame. Screen coordinates are render pixels with
/// the origin at the bottom-left and y up. Backends (and tests) feed it through <see cref="InputFeed"/>.</summary>
public static class Input
{
    // The feed of the current world.
    internal static InputFeed feed => World.Current.Input;

    public static Vector2 mousePosition => feed.mousePosition;
    public static bool mousePresent => feed.mousePresent;
    public static bool keyboardPresent => feed.keyboardPresent;
    public static bool GetMouseButton(int button) => button == 0 && feed.mouseDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && feed.mousePressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && feed.mouseReleased;
    public static bool GetKey(Key key) => feed.keysDown.Contains(key);
    public static bool GetKeyDown(Key key) => feed.keysPressed.Contains(key);
    public static bool GetKeyUp(Key key) => feed.keysReleased.Contains(key);
    /// <summary>Some key is held or was pressed in this frame.</summary>
    public static bool anyKey => feed.keysDown.Count > 0 || feed.keysPressed.Count > 0;
    /// <summary>Some gamepad button is held or was pressed in this frame.</summary>
    public static bool anyGamepadButton => feed.padDown.Count > 0 || feed.padPressed.Count > 0;
    public static int touchCount => feed.touches.Count;
    public static Touch GetTouch(int index) => feed.touches[index];
    public static IReadOnlyList<Touch> touches => feed.touches;
    public static float mouseWheel => feed.wheel;
    public static bool gamepadPresent => feed.gamepadPresent;
    /// <summary>Whether the window has the focus this frame (always true headless unless a test says otherwise).</summary>
    public static bool hasFocus => feed.focused;
    public static float GetGamepadAxis(GamepadAxis axis) => feed.gamepadAxes[(int)axis];
    public static bool GetGamepadButton(GamepadButton button) => feed.padDown.Contains(button);
    public static bool GetGamepadButtonDown(GamepadButton button) => feed.padPressed.Contains(button);
    public static bool GetGamepadButtonUp(GamepadButton button) => feed.padReleased.Contains(button);

    /// <summary>The feed the backend (or a test) writes into before each frame.</summary>
    public static InputFeed Feed => feed;

}
