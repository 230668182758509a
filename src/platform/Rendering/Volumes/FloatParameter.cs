/*
 * Blends floats by writing m_Value directly, bypassing any overridden setter.
 */
namespace Updraft.Platform.Rendering.Volumes;

/// <summary>A float blended linearly.</summary>
public class FloatParameter(float value, bool overrideState = false) : VolumeParameter<float>(value, overrideState)
{
    /// <summary>
    /// From 2 to 4 at t 0.25 gives 2.5; t of 1 stores the target without rounding.
    /// </summary>
    public override void Interp(float from, float to, float t) => m_Value = t >= 1f ? to : from + (to - from) * t;
}
