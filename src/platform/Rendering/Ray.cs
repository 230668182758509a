/*
 * Gives points along a line, with distance counted in lengths of direction, which is not
 * normalized here.
 */
using System.Numerics;

namespace Updraft.Platform.Rendering;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
