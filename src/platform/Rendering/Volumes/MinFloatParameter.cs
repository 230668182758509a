namespace Updraft.Platform.Rendering.Volumes;

/// <summary>A float that never goes below <see cref="min"/>.</summary>
public sealed class MinFloatParameter(float value, float min, bool overrideState = false) : FloatParameter(Math.Max(value, min), overrideState)
{
    public readonly float min = min;

    public override float value
    {
        get => m_Value;
        set => m_Value = Math.Max(value, min);
    }
}
