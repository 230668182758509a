using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Battle;

/// <summary>The hook button: a press and a release of the same pointer that moved at most 5 % of the
/// screen width is a tap, and a tap fires the hook.</summary>
public sealed class BattlePanel_HookBtn : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float TapSlop = 0.05f;

    [NonSerialized] private Vector2 _downPos;
    [NonSerialized] private int _pointerId;
    [NonSerialized] private bool _isDown;
    [NonSerialized] private float _downTime;

    public BattlePanel? panel;

    public float DownTime => _downTime;

    protected override void OnDisable() => _isDown = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_isDown) return;
        _isDown = true;
        _downTime = Time.time;
        _pointerId = eventData.pointerId;
        _downPos = eventData.position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_isDown || eventData.pointerId != _pointerId) return;
        _isDown = false;
        if (Vector2.Distance(eventData.position, _downPos) > Screen.width * TapSlop) return;
        var p = IsAlive(panel) ? panel : GetComponentInParent<BattlePanel>();
        p?.ShootHook();
    }
}
