/*
 * Holds one skin's fog, sky, sun and ambient settings as volume parameters and pushes their
 * current values out in one call. SimpleFogRenderPass fetches the blended instance from the
 * camera's volume stack, asks IsActive, then calls SetMaterialAndAmbientValues before it draws.
 * That call writes to two places: the fog material it is given, and the scene-wide RenderSettings
 * with its sun light, so it affects more than the fog picture.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Volumes;

namespace Updraft.Game.Render;

/// <summary>Distance and height fog, the sky gradient, the sun and the ambient light of a scene skin, as
/// a volume component: each skin's profile overrides what it needs and the volumes blend the rest.</summary>
public sealed class SimpleFog : VolumeComponent
{
    /// <summary>
    /// Off by default, so a camera whose volumes never override this gets no fog pass output and no
    /// change to sun or ambient light.
    /// </summary>
    public BoolParameter isActive = new(false);
    public MinFloatParameter endDistance = new(500f, 0f);
    public MinFloatParameter startDistance = new(45f, 0f);
    /// <summary>
    /// Clamped to 0 to 1, unlike the other floats here, which have only a lower bound of 0 or no
    /// bound.
    /// </summary>
    public ClampedFloatParameter heightFollowCamera = new(0f, 0f, 1f);
    public FloatParameter heightFogDensity = new(0.005f);
    public FloatParameter fogHeight = new(0f);
    public MinFloatParameter fogHeightFade = new(65f, 0f);
    public MinFloatParameter fogHeightPower = new(1f, 0f);
    public Vector3Parameter SunDirection = new(new Vector3(90f, 0f, 0f));
    public ColorParameter sunLightColor = new(Color.white, hdr: true, showAlpha: false);
    public ColorParameter sunColor = new(Color.white, hdr: true, showAlpha: false);
    public MinFloatParameter sunPower = new(1f, 0f);
    public ColorParameter topColor = new(Color.white, hdr: true, showAlpha: false);
    public MinFloatParameter topPower = new(1f, 0f);
    public ColorParameter skyColor = new(Color.white, hdr: true, showAlpha: false);
    public ColorParameter groundColor = new(Color.white, hdr: true, showAlpha: false);
    public MinFloatParameter groundPower = new(1f, 0f);
    public ColorParameter ambientSkyColor = new(Color.white);
    public ColorParameter ambientEquatorColor = new(Color.white);
    public ColorParameter ambientGroundColor = new(Color.white);

    public bool IsActive() => isActive.value;

    public bool IsTileCompatible() => false;

    /// <summary>Writes the fog values into <paramref name="material"/> and the scene's sun and ambient light.</summary>
    public void SetMaterialAndAmbientValues(Material material)
    {
        // The property names must match those the fog shader declares; a renamed one would leave
        // the shader without its value.
        material.SetFloat("_StartDistance", startDistance.value);
        material.SetFloat("_EndDistance", endDistance.value);

        var sun = RenderSettings.sun;
        // With no sun in the scene the light is left out and _SunDirection keeps whatever the
        // material already held; the remaining values are still written.
        if (sun != null)
        {
            sun.transform.rotation = MathUtil.FromEuler(SunDirection.value);
            sun.color = sunLightColor.value;
            // Intensity is pinned to 1, so the light's brightness comes from the HDR sunLightColor
            // alone.
            sun.intensity = 1f;
            // Read after the rotation is set, so the shader's direction agrees with the light; w
            // is 0 because this is a direction, not a point.
            var f = sun.transform.forward;
            material.SetVector("_SunDirection", new Vector4(f, 0f));
        }

        material.SetFloat("_FogHeight", fogHeight.value);
        material.SetFloat("_FogHeightPower", fogHeightPower.value);
        material.SetFloat("_FogHeightFade", fogHeightFade.value);
        material.SetFloat("_HeightFogDensity", heightFogDensity.value);
        material.SetFloat("_HeightFollowCamera", heightFollowCamera.value);

        material.SetColor("_SunColor", sunColor.value);
        material.SetFloat("_SunPower", sunPower.value);
        material.SetColor("_TopColor", topColor.value);
        material.SetFloat("_TopPower", topPower.value);
        material.SetColor("_SkyColor", skyColor.value);
        material.SetColor("_GroundColor", groundColor.value);
        material.SetFloat("_GroundPower", groundPower.value);

        // Trilight is the mode that uses separate sky, equator and ground colours, so it goes with
        // the three assignments below.
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = ambientSkyColor.value;
        RenderSettings.ambientEquatorColor = ambientEquatorColor.value;
        RenderSettings.ambientGroundColor = ambientGroundColor.value;
    }
}
