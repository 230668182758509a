/*
 * Keeps a line's points, widths and end colours as plain data.
 */
using System.Numerics;

namespace Updraft.Platform.Rendering;

/// <summary>A polyline of points (world space unless useWorldSpace is off) with a width and colour.</summary>
public sealed class LineRenderer : Renderer
{
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public List<Vector3> positions = new();

    public int positionCount
    {
        get => positions.Count;
        // Keeps the earlier points: going from 5 to 2 drops indexes 2 to 4, and growing appends
        // zero points.
        set
        {
            while (positions.Count < value) positions.Add(Vector3.Zero);
            if (positions.Count > value) positions.RemoveRange(value, positions.Count - value);
        }
    }

    /// <summary>
    /// The index must already exist, so raise positionCount first; the list throws otherwise.
    /// </summary>
    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];
}
