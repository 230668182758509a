using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>Scene-wide lighting: the sun and the ambient gradient. Fog values are kept for the fog pass.</summary>
public static class RenderSettings
{
    private static Light? _sun;

    public static AmbientMode ambientMode = AmbientMode.Trilight;
    public static Color ambientSkyColor, ambientEquatorColor, ambientGroundColor;
    public static float ambientIntensity;
    public static bool fog;
    public static Color fogColor;
    public static float fogDensity;

    /// <summary>The sun: the one set here, else the first enabled directional light.</summary>
    public static Light? sun
    {
        get
        {
            if (_sun != null && Core.Object.IsAlive(_sun) && _sun.isActiveAndEnabled) return _sun;
            var all = Light.allLights;
            for (int i = 0; i < all.Count; i++)
                if (all[i].type == LightType.Directional && all[i].isActiveAndEnabled) return all[i];
            return null;
        }
        set => _sun = value;
    }

    /// <summary>Ambient light for a surface facing <paramref name="normalY"/> (world up component of the normal).</summary>
    public static Color AmbientFor(float normalY)
    {
        if (ambientMode == AmbientMode.Flat) return ambientSkyColor * ambientIntensity;
        float t = Math.Clamp(normalY, -1f, 1f);
        var c = t >= 0 ? Color.Lerp(ambientEquatorColor, ambientSkyColor, t) : Color.Lerp(ambientEquatorColor, ambientGroundColor, -t);
        return c * ambientIntensity;
    }

    public static void ResetToDefaults()
    {
        _sun = null;
        ambientMode = AmbientMode.Trilight;
        ambientSkyColor = new Color(0.55f, 0.6f, 0.7f);
        ambientEquatorColor = new Color(0.4f, 0.42f, 0.45f);
        ambientGroundColor = new Color(0.2f, 0.2f, 0.22f);
        ambientIntensity = 1f;
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f);
        fogDensity = 0.01f;
    }

    static RenderSettings()
    {
        ResetToDefaults();
        Engine.Resetting += ResetToDefaults;
    }
}
