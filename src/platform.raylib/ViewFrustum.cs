using System.Numerics;

namespace Updraft.Platform.Raylib;

/// <summary>A camera's view volume in game space, for skipping what cannot show: a sphere is tested
/// against the near and far planes and the four sides (perspective) or the box (orthographic).</summary>
internal struct ViewFrustum
{
    private Vector3 _eye, _right, _up, _forward;
    private float _near, _far;
    private bool _ortho;
    // Perspective: the sides' cosines and sines of the half angles; orthographic: the half sizes.
    private float _cosV, _sinV, _cosH, _sinH, _halfW, _halfH;
    // Picture pixels per world unit at depth 1 (perspective) or at any depth (orthographic).
    private float _pixelsPerUnit;

    public static ViewFrustum Of(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float near, float far,
        bool orthographic, float verticalFovDeg, float orthographicSize, float aspect, int pictureHeight)
    {
        var f = new ViewFrustum { _eye = eye, _right = right, _up = up, _forward = forward, _near = near, _far = far, _ortho = orthographic };
        if (orthographic)
        {
            f._halfH = orthographicSize;
            f._halfW = orthographicSize * aspect;
            f._pixelsPerUnit = pictureHeight * 0.5f / Math.Max(orthographicSize, 1e-6f);
        }
        else
        {
            float tanV = MathF.Tan(verticalFovDeg * 0.5f * MathF.PI / 180f), tanH = tanV * aspect;
            float lv = MathF.Sqrt(1 + tanV * tanV), lh = MathF.Sqrt(1 + tanH * tanH);
            f._cosV = 1 / lv; f._sinV = tanV / lv;
            f._cosH = 1 / lh; f._sinH = tanH / lh;
            f._pixelsPerUnit = pictureHeight * 0.5f / Math.Max(tanV, 1e-6f);
        }
        return f;
    }

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public readonly bool Intersects(Vector3 centre, float radius, out float depth)
    {
        var d = centre - _eye;
        float z = depth = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
        if (_ortho) return x <= _halfW + radius && y <= _halfH + radius;
        // Distance of the point beyond each side plane through the eye.
        return y * _cosV - z * _sinV <= radius && x * _cosH - z * _sinH <= radius;
    }

    public readonly bool EyeWithin(Vector3 centre, float radius) => Vector3.DistanceSquared(centre, _eye) <= radius * radius;

    /// <summary>About how many picture pixels a radius at this depth spans (large when the eye is inside it).</summary>
    public readonly float PixelRadius(float radius, float depth)
    {
        if (_ortho) return radius * _pixelsPerUnit;
        return depth <= radius ? float.MaxValue : radius * _pixelsPerUnit / depth;
    }
}
