using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Updraft.Platform.Raylib;

// Inside the namespace, so that "Input" names the class rather than its namespace.
using Updraft.Platform.Input;
using PadAxis = Updraft.Platform.Input.GamepadAxis;
using PadButton = Updraft.Platform.Input.GamepadButton;
using RlPadAxis = Raylib_cs.GamepadAxis;
using RlPadButton = Raylib_cs.GamepadButton;

/// <summary>Copies raylib's mouse, touch and keyboard state into the engine's input feed once per frame,
/// in render pixels (origin bottom-left).</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey rl, Key key)[] Keys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12),
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D),
        (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Alpha0), (KeyboardKey.One, Key.Alpha1), (KeyboardKey.Two, Key.Alpha2),
        (KeyboardKey.Three, Key.Alpha3), (KeyboardKey.Four, Key.Alpha4), (KeyboardKey.Five, Key.Alpha5),
        (KeyboardKey.Six, Key.Alpha6), (KeyboardKey.Seven, Key.Alpha7), (KeyboardKey.Eight, Key.Alpha8),
        (KeyboardKey.Nine, Key.Alpha9),
    ];

    private static readonly Dictionary<int, Key> KeyByCode = Keys.ToDictionary(k => (int)k.rl, k => k.key);

    private static readonly (RlPadButton rl, PadButton button)[] PadButtons =
    [
        (RlPadButton.RightFaceDown, PadButton.South), (RlPadButton.RightFaceRight, PadButton.East),
        (RlPadButton.RightFaceLeft, PadButton.West), (RlPadButton.RightFaceUp, PadButton.North),
        (RlPadButton.MiddleRight, PadButton.Start), (RlPadButton.MiddleLeft, PadButton.Select),
        (RlPadButton.LeftFaceLeft, PadButton.DpadLeft), (RlPadButton.LeftFaceRight, PadButton.DpadRight),
        (RlPadButton.LeftFaceUp, PadButton.DpadUp), (RlPadButton.LeftFaceDown, PadButton.DpadDown),
        (RlPadButton.LeftTrigger1, PadButton.LeftShoulder), (RlPadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    private static readonly (RlPadAxis rl, PadAxis axis)[] PadAxes =
    [
        (RlPadAxis.LeftX, PadAxis.LeftX), (RlPadAxis.LeftY, PadAxis.LeftY),
        (RlPadAxis.RightX, PadAxis.RightX), (RlPadAxis.RightY, PadAxis.RightY),
    ];

    private HashSet<int> _touchIds = new(), _lastTouchIds = new();
    private bool _hadFocus;

    /// <summary>Copies this frame's devices into the feed; without <paramref name="pointers"/> the mouse and
    /// touches are left to whoever else drives the feed (the built-in pilot).</summary>
    public void Poll(in Letterbox box, bool pointers = true)
    {
        var feed = Input.Feed;
        bool down = false;
        if (pointers)
        {
            var mouse = box.WindowToRender(RL.GetMousePosition());
            // raylib keeps only the button's latest state, so a press released before the next frame (a
            // synthetic click) is not seen; a real button or a touchpad tap stays down for longer.
            down = RL.IsMouseButtonDown(MouseButton.Left);
            feed.SetMouse(mouse, down);
            feed.SetWheel(RL.GetMouseWheelMove());
        }

        foreach (var (rl, key) in Keys)
        {
            bool k = RL.IsKeyDown(rl);
            feed.SetKey(key, k);
            if (!k && RL.IsKeyPressed(rl)) feed.TapKey(key);
        }
        // A key pressed and released between two frames shows only in raylib's queue of presses.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (KeyByCode.TryGetValue(code, out var tapped)) feed.TapKey(tapped);

        if (pointers)
        {
            (_touchIds, _lastTouchIds) = (_lastTouchIds, _touchIds);
            _touchIds.Clear();
            int n = RL.GetTouchPointCount();
            for (int i = 0; i < n; i++)
            {
                var window = RL.GetTouchPosition(i);
                // Desktop raylib mirrors the held mouse as touch point 0; the mouse is already fed above.
                if (n == 1 && down && Vector2.DistanceSquared(window, RL.GetMousePosition()) < 0.25f) continue;
                int id = RL.GetTouchPointId(i);
                _touchIds.Add(id);
                feed.SetTouch(id, box.WindowToRender(window));
            }
            foreach (var id in _lastTouchIds)
                if (!_touchIds.Contains(id)) feed.ReleaseTouch(id);
        }

        PollGamepad(feed);
        // A window that never had the focus (a virtual display without a window manager) has not lost it.
        bool focused = RL.IsWindowFocused();
        _hadFocus |= focused;
        feed.SetFocused(focused || !_hadFocus);
    }

    // The first gamepad only: the game has one player.
    private static void PollGamepad(InputFeed feed)
    {
        bool present = RL.IsGamepadAvailable(0);
        feed.SetGamepadPresent(present);
        foreach (var (rl, axis) in PadAxes) feed.SetGamepadAxis(axis, present ? RL.GetGamepadAxisMovement(0, rl) : 0f);
        foreach (var (rl, button) in PadButtons)
        {
            bool b = present && RL.IsGamepadButtonDown(0, rl);
            feed.SetGamepadButton(button, b);
            if (!b && present && RL.IsGamepadButtonPressed(0, rl)) feed.TapGamepadButton(button);
        }
    }
}
