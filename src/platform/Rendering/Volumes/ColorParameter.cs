namespace Updraft.Platform.Rendering.Volumes;

/// <summary>A colour blended per channel. <see cref="hdr"/> allows channels above 1 (the editor's picker
/// hint); <see cref="showAlpha"/> false means the alpha is not part of the setting.</summary>
public sealed class ColorParameter(Color value, bool hdr = false, bool showAlpha = true, bool showEyeDropper = true, bool overrideState = false)
    : VolumeParameter<Color>(value, overrideState)
{
    public readonly bool hdr = hdr, showAlpha = showAlpha, showEyeDropper = showEyeDropper;

    public override Color value
    {
        get => m_Value;
        set => m_Value = Clean(value);
    }

    private Color Clean(Color c)
    {
        if (!hdr) c = new Color(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), c.a);
        if (!showAlpha) c.a = 1f;
        return c;
    }

    public override void Interp(Color from, Color to, float t)
        => m_Value = t >= 1f ? to : new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
}
