using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>A ribbon behind a moving object: the transform's position is sampled after each frame's
/// movement, points live <see cref="time"/> seconds, and the width and colour run from the newest
/// point (start) to the oldest (end). The head always follows the transform.</summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.5f;
    public float startWidth = 0.3f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>A new point is laid once the object has moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;
    /// <summary>Off: no new points; the existing ones age out.</summary>
    public bool emitting = true;

    // Ring buffer, oldest first; grows only when a trail outlasts its capacity.
    private Vector3[] _points = new Vector3[64];
    private float[] _times = new float[64];
    private int _head, _count;
    private bool _tracking;

    /// <summary>Stored points, the oldest at index 0 (the live head is not among them).</summary>
    public int positionCount => _count;
    public Vector3 GetPosition(int index) => _points[(_head + index) % _points.Length];
    /// <summary>Seconds since the point at <paramref name="index"/> was laid.</summary>
    public float GetAge(int index) => Time.time - _times[(_head + index) % _times.Length];
    /// <summary>Where the trail starts now (the object's position).</summary>
    public Vector3 headPosition { get; private set; }

    public void Clear()
    {
        _head = _count = 0;
        _tracking = false;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        while (_count > 0 && now - _times[_head] > time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        var p = transform.position;
        headPosition = p;
        if (!emitting) { _tracking = false; return; }
        if (!_tracking || _count == 0 || Vector3.Distance(GetPosition(_count - 1), p) >= minVertexDistance)
        {
            Push(p, now);
            _tracking = true;
        }
    }

    private void Push(Vector3 p, float t)
    {
        if (_count == _points.Length) Grow();
        int i = (_head + _count) % _points.Length;
        _points[i] = p;
        _times[i] = t;
        _count++;
    }

    private void Grow()
    {
        var np = new Vector3[_points.Length * 2];
        var nt = new float[_points.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            int j = (_head + i) % _points.Length;
            np[i] = _points[j];
            nt[i] = _times[j];
        }
        _points = np; _times = nt; _head = 0;
    }

    /// <summary>Width and colour for a point by its age as a fraction of <see cref="time"/> (0 = start, 1 = end).</summary>
    public float WidthAt(float ageFraction) => MathUtil.Lerp(startWidth, endWidth, ageFraction);
    public Color ColorAt(float ageFraction) => Color.Lerp(startColor, endColor, ageFraction);
}
