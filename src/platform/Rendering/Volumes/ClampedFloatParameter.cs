/*
 * Clamps in the constructor argument as well as the setter, because the base constructor writes
 * m_Value directly.
 */
namespace Updraft.Platform.Rendering.Volumes;

/// <summary>A float kept within [<see cref="min"/>, <see cref="max"/>].</summary>
public sealed class ClampedFloatParameter(float value, float min, float max, bool overrideState = false)
    : FloatParameter(Math.Clamp(value, min, max), overrideState)
{
    public readonly float min = min, max = max;

    public override float value
    {
        get => m_Value;
        // With bounds 0 and 1, assigning 1.5 stores 1.
        set => m_Value = Math.Clamp(value, min, max);
    }
}
