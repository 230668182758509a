using System.Numerics;
using Updraft.Game.Data.Archive;
using Updraft.Platform.Rendering;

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
