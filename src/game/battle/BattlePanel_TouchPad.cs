using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Battle;

/// <summary>The full-screen steering pad: feeds one finger's x into the drag input. A second finger is
/// ignored until the first one lifts.</summary>
public sealed class BattlePanel_TouchPad : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    [NonSerialized] private int _pointerId;
    [NonSerialized] private bool _isDown;

    public bool IsDown => _isDown;
    public int PointerId => _pointerId;

    protected override void OnEnable() => Release();

    protected override void OnDisable() => Release();

    // Shown or hidden: no finger, pointer back at the centre; the anchor stays, so a pending drag is still worked off.
    private void Release()
    {
        _isDown = false;
        InputManager.Inst.SetMousePosition(Screen.width * 0.5f);
        InputManager.Inst.SetMouseIsDown(false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_isDown) return;
        _isDown = true;
        _pointerId = eventData.pointerId;
        // Steering follows the finger from its first pixel.
        eventData.useDragThreshold = false;
        float x = eventData.position.X;
        var input = InputManager.Inst;
        input.SetMousePosition(x);
        input.SetMouseIsDown(true);
        input.SetMouseDownX(x);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isDown || eventData.pointerId != _pointerId) return;
        InputManager.Inst.SetMousePosition(eventData.position.X);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_isDown || eventData.pointerId != _pointerId) return;
        _isDown = false;
        var input = InputManager.Inst;
        input.SetMouseIsDown(false);
        input.SetMousePosition(eventData.position.X);
    }
}
