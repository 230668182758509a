/*
 * Keeps one set of lighting values per world and exposes it through static properties, so each
 * read or write goes to the world that is current at that moment. AmbientFor turns the ambient
 * values into a colour for a surface direction, and sun picks a light on every read. A new world
 * starts from the same defaults that ResetToDefaults restores.
 */
using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>Scene-wide lighting: the sun and the ambient gradient. Fog values are kept for the fog pass.</summary>
public static class RenderSettings
{
    private static WorldState S => World.Current.Local<WorldState>();

    public static AmbientMode ambientMode { get => S.ambientMode; set => S.ambientMode = value; }
    public static Color ambientSkyColor { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientEquatorColor { get => S.ambientEquatorColor; set => S.ambientEquatorColor = value; }
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }

    /// <summary>The sun: the one set here, else the first enabled directional light.</summary>
    public static Light? sun
    {
        get
        {
            var sun = S.sun;
            // A chosen sun that is destroyed or disabled is passed over but stays stored, so a
            // disabled one takes precedence again once it is re-enabled.
            if (sun != null && Core.Object.IsAlive(sun) && sun.isActiveAndEnabled) return sun;
            var all = Light.allLights;
            // The order of allLights decides between several directional lights.
            for (int i = 0; i < all.Count; i++)
                if (all[i].type == LightType.Directional && all[i].isActiveAndEnabled) return all[i];
            return null;
        }
        // Setting null goes back to the automatic choice.
        set => S.sun = value;
    }

    /// <summary>Ambient light for a surface facing <paramref name="normalY"/> (world up component of the normal).</summary>
    public static Color AmbientFor(float normalY)
    {
        var s = S;
        // Flat mode ignores the normal and uses the sky colour for every direction.
        if (s.ambientMode == AmbientMode.Flat) return s.ambientSkyColor * s.ambientIntensity;
        // Keeps the blend weight within 0..1 when the normal is slightly longer than one.
        float t = Math.Clamp(normalY, -1f, 1f);
        // The equator colour is the midpoint: upward normals blend toward sky, downward ones
        // toward ground. With the default colours, normalY -0.5 lies halfway from equator (0.4,
        // 0.42, 0.45) to ground (0.2, 0.2, 0.22), giving (0.3, 0.31, 0.335) before intensity.
        var c = t >= 0 ? Color.Lerp(s.ambientEquatorColor, s.ambientSkyColor, t) : Color.Lerp(s.ambientEquatorColor, s.ambientGroundColor, -t);
        return c * s.ambientIntensity;
    }

    public static void ResetToDefaults() => S.ResetToDefaults();

    /// <summary>The lighting of one world.</summary>
    private sealed class WorldState
    {
        public Light? sun;
        public AmbientMode ambientMode;
        public Color ambientSkyColor, ambientEquatorColor, ambientGroundColor;
        public float ambientIntensity;
        public bool fog;
        public Color fogColor;
        public float fogDensity;

        public WorldState() => ResetToDefaults();

        public void ResetToDefaults()
        {
            // Drops the chosen light too, so the next read of sun searches the enabled directional
            // lights.
            sun = null;
            ambientMode = AmbientMode.Trilight;
            ambientSkyColor = new Color(0.55f, 0.6f, 0.7f);
            ambientEquatorColor = new Color(0.4f, 0.42f, 0.45f);
            ambientGroundColor = new Color(0.2f, 0.2f, 0.22f);
            ambientIntensity = 1f;
            fog = false;
            fogColor = new Color(0.5f, 0.5f, 0.5f);
            fogDensity = 0.01f;
        }
    }
}
