using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>A swipe across the skin panel: to the right steps back, to the left steps forward, once it
/// covers a tenth of the screen's width. Only the pointer that went down counts.</summary>
public sealed class SelectSkinPanel_TouchPad : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float MinSwipeOfScreenWidth = 0.1f;

    public UIEvent OnNextEvent = new();
    public UIEvent OnPreviousEvent = new();

    [NonSerialized] private bool _isDown;
    [NonSerialized] private int _pointerId;
    [NonSerialized] private Vector2 _downPosition;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_isDown) return;
        _isDown = true;
        _pointerId = eventData.pointerId;
        _downPosition = eventData.position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_isDown || eventData.pointerId != _pointerId) return;
        _isDown = false;
        var d = eventData.position - _downPosition;
        if (MathF.Abs(d.X) < MinSwipeOfScreenWidth * Screen.width) return;
        if (d.X > 0f) OnPreviousEvent.Invoke();
        else OnNextEvent.Invoke();
    }

    protected override void OnDisable() => _isDown = false;
}
