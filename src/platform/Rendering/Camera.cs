using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.Rendering;

/// <summary>A perspective (or orthographic) camera. It looks along its transform's +z; with no rotation
/// world +x shows to the right and +y up. Screen points are render pixels, origin bottom-left.</summary>
public sealed class Camera : Component
{
    private static List<Camera> _all => World.Current.Local<Camera.WorldState>()._all;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Clear to the background colour (true) or draw over what is there (false, for overlay cameras).</summary>
    public bool clearColor = true;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;
    /// <summary>Full-screen passes of the render pipeline run after this camera draws.</summary>
    public bool renderPostProcessing;
    /// <summary>Layers whose volumes this camera blends (bit per layer).</summary>
    public int volumeLayerMask = -1;

    [NonSerialized] private Volumes.VolumeStack? _volumeStack;
    /// <summary>This camera's blended volume settings, refreshed before its passes run.</summary>
    public Volumes.VolumeStack volumeStack => _volumeStack ??= Volumes.VolumeManager.CreateStack();

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in _all)
                if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera" && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> allCameras => _all;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => pixelHeight == 0 ? 1f : pixelWidth / (float)pixelHeight;

    protected internal override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected internal override void OnDisable() => _all.Remove(this);
    protected internal override void OnDestroy() => _all.Remove(this);

    private float TanHalf => MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>Screen position in pixels; z is the depth along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var rot = transform.rotation;
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(rot));
        float halfH, halfW;
        if (orthographic) { halfH = orthographicSize; }
        else { halfH = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z * TanHalf; }
        halfW = halfH * aspect;
        return new Vector3(local.X / halfW * 0.5f + 0.5f, local.Y / halfH * 0.5f + 0.5f, local.Z);
    }

    /// <summary>World point of screen pixel (x, y) at depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        float halfH = orthographic ? orthographicSize : vp.Z * TanHalf;
        float halfW = halfH * aspect;
        var local = new Vector3((vp.X * 2f - 1f) * halfW, (vp.Y * 2f - 1f) * halfH, vp.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p) => new(p.X / pixelWidth, p.Y / pixelHeight, p.Z);
    public Vector3 ViewportToScreenPoint(Vector3 p) => new(p.X * pixelWidth, p.Y * pixelHeight, p.Z);

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, nearClipPlane + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public readonly List<Camera> _all = new();
    }
}
