using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.UI;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Battle.Pilot;

/// <summary>The pilot's two hands on the input feed: the mouse taps buttons, one finger steers on the pad.
/// What is written in one frame is seen by the game in the next, as with a real device.</summary>
public sealed class PilotHands
{
    public const int SteeringFinger = 7;

    private Vector2 _tapAt;
    private int _tapPhase; // 0 idle, 1 pressed (release next frame)
    private bool _fingerDown;
    private Vector2 _finger;

    public bool Tapping => _tapPhase != 0;
    public bool FingerDown => _fingerDown;
    public Vector2 FingerPosition => _finger;

    /// <summary>Call once per frame, before deciding anything: finishes a tap begun last frame.</summary>
    public void Tick()
    {
        if (_tapPhase == 1)
        {
            Input.Feed.SetMouse(_tapAt, false);
            _tapPhase = 0;
        }
    }

    /// <summary>Presses the mouse at the centre of <paramref name="widget"/> and releases it next frame, but
    /// only when that is what a finger would touch there (nothing covers it). False when it did not tap.</summary>
    public bool Tap(GameObject? widget)
    {
        if (widget == null || !Object.IsAlive(widget) || !widget.activeInHierarchy || _tapPhase != 0) return false;
        var rt = widget.GetComponent<RectTransform>();
        if (rt == null) return false;
        var at = rt.worldRect.center;
        var top = EventSystem.RaycastTopmost(at);
        if (top == null || !(top == widget || top.transform.IsChildOf(widget.transform))) return false;
        _tapAt = at;
        Input.Feed.SetMouse(at, true);
        _tapPhase = 1;
        return true;
    }

    public void FingerDownAt(Vector2 at)
    {
        _finger = at;
        _fingerDown = true;
        Input.Feed.SetTouch(SteeringFinger, at);
    }

    public void FingerMove(Vector2 at)
    {
        if (!_fingerDown) return;
        _finger = at;
        Input.Feed.SetTouch(SteeringFinger, at);
    }

    public void FingerUp()
    {
        if (!_fingerDown) return;
        _fingerDown = false;
        Input.Feed.ReleaseTouch(SteeringFinger);
    }
}
