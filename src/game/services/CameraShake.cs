using System.Numerics;
using Updraft.Game.Player;
using Updraft.Platform.Core;

namespace Updraft.Game.Services;

/// <summary>A short shake of the play camera, standing in for a haptic on the desktop. It moves only the
/// picture (through <see cref="BattleCamera.shakeOffset"/>); the follow and the view rectangle stay put.</summary>
public sealed class CameraShake : Component
{
    [NonSerialized] private BattleCamera? _camera;
    [NonSerialized] private float _amplitude, _length, _elapsed;

    public float Amplitude => _amplitude;
    public float Length => _length;
    public bool IsShaking => _elapsed < _length;

    protected override void Awake() => _camera = GetComponent<BattleCamera>();

    /// <summary>Starts a shake of <paramref name="amplitude"/> world units over <paramref name="length"/>
    /// seconds of real time, replacing one under way.</summary>
    public void Shake(float amplitude, float length)
    {
        if (Audio.RythmVisualizer.FlashSafe) return;
        _amplitude = amplitude;
        _length = length;
        _elapsed = 0f;
    }

    protected override void Update()
    {
        if (!IsAlive(_camera)) return;
        if (_elapsed >= _length)
        {
            _camera.shakeOffset = Vector3.Zero;
            return;
        }
        _elapsed += Time.unscaledDeltaTime;
        float fade = Math.Clamp(1f - _elapsed / _length, 0f, 1f);
        // Two unrelated frequencies give an irregular wobble without touching the course's random draws.
        float t = _elapsed * MathF.Tau;
        _camera.shakeOffset = new Vector3(MathF.Sin(t * 31f), MathF.Cos(t * 23f) * 0.6f, 0f) * (_amplitude * fade);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(_camera)) _camera.shakeOffset = Vector3.Zero;
    }
}
