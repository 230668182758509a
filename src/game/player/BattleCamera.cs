using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Game.Player;

/// <summary>The play camera: follows the character upward only, at a fixed offset, and publishes the world
/// rectangle it sees in the plane z = 0 for the generators.</summary>
public sealed class BattleCamera : Component
{
    /// <summary>Visible world rectangle at z = 0: x = left, y = bottom, z = right, w = top.</summary>
    public static Vector4 CameraViewSpace { get => World.Current.Local<BattleCamera.WorldState>().CameraViewSpace; set => World.Current.Local<BattleCamera.WorldState>().CameraViewSpace = value; }

    /// <summary>The picture shape the course's width is framed for (9:16). A narrower picture (a tall window)
    /// widens the view, so the whole course, side walls included, stays on screen; a wider one shows more beside it.</summary>
    public const float FramedAspect = 9f / 16f;

    public bool IsUpdatePosition = true;
    [SerializeField] private Vector3 _offset = Vector3.Zero;
    [SerializeField] private Transform? _target;
    [SerializeField] private Camera? _camera;
    [SerializeField] private Camera? _uiCamera = null;

    /// <summary>Added to the position for this frame's picture only (a camera shake); the follow ignores it.</summary>
    [NonSerialized] public Vector3 shakeOffset;
    [NonSerialized] private Vector3 _appliedShake;
    [NonSerialized] private float _baseFieldOfView;

    public Camera? Camera => _camera;
    public Camera? UICamera => _uiCamera;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (IsAlive(_camera)) _baseFieldOfView = _camera.fieldOfView;
    }

    /// <summary>The vertical field of view that shows, at <paramref name="aspect"/>, at least the width
    /// <paramref name="baseFieldOfView"/> shows at <see cref="FramedAspect"/>.</summary>
    public static float FieldOfViewFor(float baseFieldOfView, float aspect)
    {
        if (!(aspect > 0f) || aspect >= FramedAspect) return baseFieldOfView;
        float tanHalf = MathF.Tan(baseFieldOfView * 0.5f * MathUtil.Deg2Rad) * FramedAspect / aspect;
        return 2f * MathF.Atan(tanHalf) * MathUtil.Rad2Deg;
    }

    // The window may change shape at any time; the view follows before anything reads it this frame.
    private void FitWidth()
    {
        if (IsAlive(_camera) && _baseFieldOfView > 0f) _camera.fieldOfView = FieldOfViewFor(_baseFieldOfView, _camera.aspect);
    }

    public void SetTarget(Transform target)
    {
        _target = target;
        transform.position = new Vector3(_offset.X, target.position.Y + _offset.Y, _offset.Z);
    }

    public void Initialize()
    {
        FitWidth();
        CameraViewSpace = GetCorners();
    }

    protected override void Update()
    {
        FitWidth();
        if (_appliedShake != Vector3.Zero)
        {
            transform.position -= _appliedShake;
            _appliedShake = Vector3.Zero;
        }
        if (!IsUpdatePosition || !IsAlive(_target)) return;
        float h = _target.position.Y + _offset.Y;
        if (transform.position.Y < h) transform.position = new Vector3(_offset.X, h, _offset.Z);
        CameraViewSpace = GetCorners();
    }

    protected override void LateUpdate()
    {
        _appliedShake = shakeOffset;
        if (_appliedShake != Vector3.Zero) transform.position += _appliedShake;
    }

    public Vector4 GetCorners()
    {
        if (!IsAlive(_camera)) return CameraViewSpace;
        float d = -transform.position.Z;
        var bl = _camera.ScreenToWorldPoint(new Vector3(0f, 0f, d));
        var tr = _camera.ScreenToWorldPoint(new Vector3(Screen.width, Screen.height, d));
        return new Vector4(bl.X, bl.Y, tr.X, tr.Y);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public Vector4 CameraViewSpace;
    }
}
