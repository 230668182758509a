/*
 * Buffers input between the setters a backend or test calls and the state that Input exposes. Most
 * setters write pending fields, marked by a leading underscore, and queue presses. Commit copies
 * the pending side into the published fields and compares it with the previous commit to find what
 * was pressed, released, begun or ended. InputRecording works on the published side only, so a
 * frame it plays back must be read after Commit, which would otherwise overwrite it.
 */
using System.Numerics;

namespace Updraft.Platform.Input;

/// <summary>Raw input written by a backend or a test; edges (pressed/released) are derived per frame.</summary>
public sealed class InputFeed
{
    internal Vector2 mousePosition;
    /// <summary>
    /// The two presence flags have no pending copy: SetPresence changes them at once, without
    /// waiting for Commit.
    /// </summary>
    internal bool mouseDown, mousePressed, mouseReleased, mousePresent = true, keyboardPresent = true;
    internal float wheel;
    internal readonly HashSet<Key> keysDown = new(), keysPressed = new(), keysReleased = new();
    internal readonly List<Touch> touches = new();
    internal bool gamepadPresent;
    internal bool focused = true;
    internal readonly float[] gamepadAxes = new float[4];
    internal readonly HashSet<GamepadButton> padDown = new(), padPressed = new(), padReleased = new();

    private Vector2 _nextMouse;
    private bool _nextMouseDown, _prevMouseDown, _clickQueued, _releaseQueued;
    private float _nextWheel;
    private readonly HashSet<Key> _nextKeys = new(), _queuedPresses = new();
    private readonly Dictionary<int, Vector2> _nextTouches = new(), _prevTouches = new();
    private readonly List<int> _scratch = new();
    private bool _nextPadPresent, _nextFocused = true;
    private readonly float[] _nextAxes = new float[4];
    private readonly HashSet<GamepadButton> _nextPad = new(), _queuedPadPresses = new();

    public InputFeed()
    {
        // The touch table's removal over Vector2 is not precompiled: compile it with the world rather than
        // in the frame a touch first ends.
        _prevTouches.Remove(-1);
    }

    /// <summary>
    /// Queues an edge at each change of the button, so a click that starts and ends between two
    /// commits is not lost. Down then up before one Commit gives mousePressed and mouseReleased
    /// both true, with mouseDown false.
    /// </summary>
    public void SetMouse(Vector2 position, bool down)
    {
        _nextMouse = position;
        if (down && !_nextMouseDown) _clickQueued = true;
        if (!down && _nextMouseDown) _releaseQueued = true;
        _nextMouseDown = down;
    }

    public void SetMousePosition(Vector2 position) => _nextMouse = position;
    /// <summary>
    /// Replaces the pending delta rather than adding to it, so the last call before a Commit wins.
    /// </summary>
    public void SetWheel(float delta) => _nextWheel = delta;
    public void SetPresence(bool mouse, bool keyboard) { mousePresent = mouse; keyboardPresent = keyboard; }

    public void SetKey(Key key, bool down)
    {
        // Add returns true only for a key that was not already down, so repeated down calls for a
        // held key queue a single press.
        if (down) { if (_nextKeys.Add(key)) _queuedPresses.Add(key); }
        else _nextKeys.Remove(key);
    }

    /// <summary>A press and release inside one frame still reads as a press in that frame.</summary>
    public void TapKey(Key key) => _queuedPresses.Add(key);

    /// <summary>Whether the window has the keyboard focus (a window that loses it keeps running).</summary>
    public void SetFocused(bool focused) => _nextFocused = focused;

    /// <summary>Whether a gamepad is connected; without one its axes read 0 and its buttons up.</summary>
    public void SetGamepadPresent(bool present) => _nextPadPresent = present;

    /// <summary>An axis of the gamepad, clamped to -1..1.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
        => _nextAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (down) { if (_nextPad.Add(button)) _queuedPadPresses.Add(button); }
        else _nextPad.Remove(button);
    }

    /// <summary>A press and release inside one frame still reads as a press in that frame.</summary>
    public void TapGamepadButton(GamepadButton button) => _queuedPadPresses.Add(button);

    public void SetTouch(int id, Vector2 position) => _nextTouches[id] = position;
    public void ReleaseTouch(int id) => _nextTouches.Remove(id);

    internal void Commit()
    {
        mousePosition = _nextMouse;
        mouseDown = _nextMouseDown;
        mousePressed = _clickQueued || (_nextMouseDown && !_prevMouseDown);
        mouseReleased = _releaseQueued || (!_nextMouseDown && _prevMouseDown);
        _clickQueued = _releaseQueued = false;
        _prevMouseDown = _nextMouseDown;
        // The delta is used up here, so the wheel reads 0 in the next frame unless SetWheel is
        // called again.
        wheel = _nextWheel; _nextWheel = 0;

        keysPressed.Clear();
        keysReleased.Clear();
        // Must run while keysDown still holds the previous frame's keys; after the refill below,
        // no release could be found.
        foreach (var k in keysDown) if (!_nextKeys.Contains(k)) keysReleased.Add(k);
        foreach (var k in _queuedPresses) keysPressed.Add(k);
        _queuedPresses.Clear();
        keysDown.Clear();
        foreach (var k in _nextKeys) keysDown.Add(k);

        focused = _nextFocused;
        gamepadPresent = _nextPadPresent;
        padPressed.Clear();
        padReleased.Clear();
        // Without a gamepad, each button that was down counts as released, even if it is still in
        // _nextPad. This is why gamepadPresent is updated before this loop.
        foreach (var b in padDown) if (!_nextPad.Contains(b) || !gamepadPresent) padReleased.Add(b);
        padDown.Clear();
        if (gamepadPresent)
        {
            foreach (var b in _queuedPadPresses) padPressed.Add(b);
            foreach (var b in _nextPad) padDown.Add(b);
        }
        // Cleared even with no gamepad present, so a press queued while disconnected does not fire
        // on a later connection.
        _queuedPadPresses.Clear();
        for (int i = 0; i < gamepadAxes.Length; i++) gamepadAxes[i] = gamepadPresent ? _nextAxes[i] : 0f;

        touches.Clear();
        foreach (var (id, pos) in _nextTouches)
        {
            // For example, a new id reads Began at its first commit, Stationary while its position
            // stays exactly equal, and Moved after any change.
            var phase = !_prevTouches.TryGetValue(id, out var old) ? TouchPhase.Began : old == pos ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(new Touch(id, pos, phase));
        }
        _scratch.Clear();
        // A touch that is gone is reported once more as Ended, at its last committed position. Its
        // id is collected in _scratch and removed after the loop, so it is absent from the next
        // commit.
        foreach (var (id, pos) in _prevTouches)
            if (!_nextTouches.ContainsKey(id)) { touches.Add(new Touch(id, pos, TouchPhase.Ended)); _scratch.Add(id); }
        foreach (var id in _scratch) _prevTouches.Remove(id);
        foreach (var (id, pos) in _nextTouches) _prevTouches[id] = pos;
    }

    /// <summary>
    /// Clears the previous-frame state as well as the pending one, so the next Commit reports no
    /// release or ended touch left over from before.
    /// </summary>
    internal void Reset()
    {
        _nextMouse = default; _nextMouseDown = _prevMouseDown = _clickQueued = _releaseQueued = false;
        mouseDown = mousePressed = mouseReleased = false; mousePresent = keyboardPresent = true;
        _nextKeys.Clear(); _queuedPresses.Clear(); keysDown.Clear(); keysPressed.Clear(); keysReleased.Clear();
        _nextTouches.Clear(); _prevTouches.Clear(); touches.Clear(); wheel = _nextWheel = 0;
        gamepadPresent = _nextPadPresent = false;
        focused = _nextFocused = true;
        Array.Clear(gamepadAxes); Array.Clear(_nextAxes);
        padDown.Clear(); padPressed.Clear(); padReleased.Clear(); _nextPad.Clear(); _queuedPadPresses.Clear();
    }
}
