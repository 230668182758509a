using System.Numerics;
using Updraft.Game.Data.Archive;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Game.Core;

/// <summary>Turns the horizontal drag on the touch pad into a world-space distance scaled by the player's
/// sensitivity; the character consumes it a little at a time.</summary>
public sealed class InputManager : TSingleton<InputManager>
{
    public bool MouseIsDown { get; private set; }
    public float _mouseDownWordPos;
    public float _currentMouseUiPosX;

    public void Init() { }

    public void SetMouseIsDown(bool isDown) => MouseIsDown = isDown;

    public void SetMouseDownX(float mouseX)
    {
        var cam = Camera.main;
        if (cam == null) return;
        _mouseDownWordPos = GetInputPos(cam, mouseX);
    }

    public void SetMousePosition(float mouseX) => _currentMouseUiPosX = mouseX;

    /// <summary>World x of the screen point (screenX, 0) on the plane z = 0.</summary>
    public float GetInputPos(Camera camera, float screenX)
        => camera.ScreenToWorldPoint(new Vector3(screenX, 0f, -camera.transform.position.Z)).X;

    private static float Sensitivity => ArchiveManager.Inst.ArchiveData?.SettingData?.Sensitivity ?? 1f;

    public float GetMouseDeltaValue()
    {
        var cam = Camera.main;
        if (cam == null) return 0f;
        return (GetInputPos(cam, _currentMouseUiPosX) - _mouseDownWordPos) * Sensitivity;
    }

    /// <summary>Moves the steering point as a drag would, so that the delta grows by <paramref name="deltaValue"/>
    /// (in the delta's scaled units). A point that would leave the screen is moved back together with the
    /// anchor, which leaves the delta as it is, so keys and sticks can steer for as long as they are held.</summary>
    public void SteerBy(float deltaValue)
    {
        var cam = Camera.main;
        var sensitivity = Sensitivity;
        if (cam == null || sensitivity == 0f || deltaValue == 0f) return;
        float worldPerPixel = GetInputPos(cam, 1f) - GetInputPos(cam, 0f);
        if (worldPerPixel == 0f || !float.IsFinite(worldPerPixel)) return;
        _currentMouseUiPosX += deltaValue / sensitivity / worldPerPixel;
        float width = Screen.width;
        if (_currentMouseUiPosX >= 0f && _currentMouseUiPosX <= width) return;
        float shift = width * 0.5f - _currentMouseUiPosX;
        _currentMouseUiPosX += shift;
        _mouseDownWordPos += shift * worldPerPixel;
    }

    /// <summary>Marks <paramref name="useValue"/> (in scaled units) as consumed by moving the anchor toward the pointer.</summary>
    public void ResetMouseDeltaValue(float useValue)
    {
        var cam = Camera.main;
        var sensitivity = Sensitivity;
        // A zero sensitivity yields no delta, so nothing can have been consumed.
        if (cam == null || sensitivity == 0f) return;
        float p = GetInputPos(cam, _currentMouseUiPosX);
        _mouseDownWordPos = p - ((p - _mouseDownWordPos) - useValue / sensitivity);
    }
}
