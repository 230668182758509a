/*
 * Mixes vectors per component, where the inherited Interp would switch at once.
 */
using System.Numerics;

namespace Updraft.Platform.Rendering.Volumes;

public sealed class Vector3Parameter(Vector3 value, bool overrideState = false) : VolumeParameter<Vector3>(value, overrideState)
{
    /// <summary>
    /// At t of 1 the target is stored exactly, without rounding.
    /// </summary>
    public override void Interp(Vector3 from, Vector3 to, float t) => m_Value = t >= 1f ? to : Vector3.Lerp(from, to, t);
}
