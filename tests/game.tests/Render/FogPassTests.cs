/*
 * Renders a camera with the fog feature installed and checks what reaches the GPU commands, the
 * fog material, the sun and the ambient light. The constructor sets up one feature, one camera and
 * known flat lighting; each test adds volumes, renders through a recording backend and reads the
 * results. A frame blends the volumes, lets the feature queue its pass, and the pass then writes
 * material and lighting values and issues two blits. The recorder gathers blits over all frames,
 * so a test that renders twice and counts again has to clear it in between.
 */
using System.Numerics;
using Updraft.Game.Render;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;
using Updraft.Platform.Rendering.Volumes;

namespace Updraft.Game.Tests.Render;

public sealed class FogPassTests : CoreTest
{
    /// <summary>
    /// Only blits are kept, so other commands in the frame do not disturb the counts and indices
    /// used by the tests.
    /// </summary>
    private sealed class Recorder : IRenderBackend
    {
        public readonly List<RenderCommand> blits = new();
        public void Execute(in RenderCommand c, Camera camera)
        {
            if (c.kind == RenderCommandKind.Blit) blits.Add(c);
        }
    }

    private readonly Material _fogMaterial = new() { name = "Fog", shader = "fog.glsl" };
    private readonly SimpleFogRenderFeature _feature;
    private readonly Camera _camera;
    private readonly Recorder _backend = new();

    /// <summary>
    /// The three ambient colours differ from each other and the mode is Flat, so a write by the
    /// pass shows up as a change, and so does a mix-up between them.
    /// </summary>
    public FogPassTests()
    {
        _feature = new SimpleFogRenderFeature();
        _feature.settings.MaterialToBlit = _fogMaterial;
        ScriptableRenderer.rendererData = new UniversalRendererData { rendererFeatures = { _feature } };
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _camera.renderPostProcessing = true;
        RenderSettings.ambientSkyColor = new Color(0.1f, 0.1f, 0.1f);
        RenderSettings.ambientEquatorColor = new Color(0.2f, 0.2f, 0.2f);
        RenderSettings.ambientGroundColor = new Color(0.3f, 0.3f, 0.3f);
        RenderSettings.ambientMode = AmbientMode.Flat;
    }

    /// <summary>
    /// Intensity 3 and a grey colour differ from what the active fog writes, which makes an
    /// untouched sun distinguishable from a driven one.
    /// </summary>
    private static Light MakeSun()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.color = new Color(0.5f, 0.5f, 0.5f);
        sun.intensity = 3f;
        return sun;
    }

    /// <summary>
    /// The fog instance goes into the profile as it is, so its overrides are exactly those the test
    /// made. A higher priority is blended on top of a lower one, by its weight.
    /// </summary>
    private static Volume MakeVolume(SimpleFog fog, float priority = 0f, float weight = 1f)
    {
        var profile = new VolumeProfile();
        profile.components.Add(fog);
        var v = new GameObject("Volume").AddComponent<Volume>();
        v.profile = profile;
        v.priority = priority;
        v.weight = weight;
        return v;
    }

    /// <summary>
    /// The fog has to be switched on by an override before it draws. The callback runs after that,
    /// so a test can still override it to false.
    /// </summary>
    private static SimpleFog ActiveFog(Action<SimpleFog>? set = null)
    {
        var fog = new SimpleFog();
        fog.isActive.Override(true);
        set?.Invoke(fog);
        return fog;
    }

    private void Render() => ScriptableRenderer.RenderCamera(_camera, _backend);

    /// <summary>
    /// Compares with the constructor's ambient values and MakeSun's intensity. With no sun, only
    /// the ambient part is checked.
    /// </summary>
    private void AssertLightingUntouched(Light? sun)
    {
        Assert.Equal(AmbientMode.Flat, RenderSettings.ambientMode);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), RenderSettings.ambientSkyColor);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f), RenderSettings.ambientGroundColor);
        if (sun == null) return;
        Assert.Equal(Quaternion.Identity, sun.transform.rotation);
        Assert.Equal(3f, sun.intensity);
    }

    [Fact]
    public void An_active_fog_profile_blits_through_the_material_and_drives_the_sun_and_the_trilight_ambient()
    {
        var sun = MakeSun();
        MakeVolume(ActiveFog(f =>
        {
            f.startDistance.Override(30f);
            f.endDistance.Override(120f);
            f.SunDirection.Override(new Vector3(90f, 0f, 0f));
            f.sunLightColor.Override(new Color(1f, 0.5f, 0.25f));
            f.topColor.Override(new Color(0f, 0f, 1f));
            f.ambientSkyColor.Override(new Color(0.9f, 0.8f, 0.7f));
            f.ambientGroundColor.Override(new Color(0.4f, 0.3f, 0.2f));
        }));
        Render();

        // The camera image goes through the fog material into an intermediate target and is then
        // copied back plainly. Reading and writing the camera target in a single blit is avoided
        // this way.
        Assert.Equal(2, _backend.blits.Count);
        var (draw, copy) = (_backend.blits[0], _backend.blits[1]);
        Assert.True(draw.source.isCameraTarget);
        Assert.Same(_fogMaterial, draw.material);
        Assert.Equal(0, draw.pass);
        // The copy must read the very target the first blit wrote, or the fogged image would be
        // lost.
        Assert.Equal(draw.destination, copy.source);
        Assert.True(copy.destination.isCameraTarget);
        Assert.Null(copy.material);

        Assert.Equal(30f, _fogMaterial.GetFloat("_StartDistance"));
        Assert.Equal(120f, _fogMaterial.GetFloat("_EndDistance"));
        Assert.Equal(65f, _fogMaterial.GetFloat("_FogHeightFade"));              // not overridden: the default
        Assert.Equal(new Color(0f, 0f, 1f), _fogMaterial.GetColor("_TopColor"));
        // The sky colour was not overridden, so its white default is written too: the pass sends
        // all its settings and not just the overridden ones.
        Assert.Equal(Color.white, _fogMaterial.GetColor("_SkyColor"));
        // Pitched 90° the sun shines straight down.
        var d = _fogMaterial.GetVector("_SunDirection");
        Assert.Equal(-1f, d.Y, 4);
        // W is 0 because the vector is a direction and not a point.
        Assert.Equal(0f, d.W);
        Assert.Equal(-1f, sun.direction.Y, 4);
        Assert.Equal(new Color(1f, 0.5f, 0.25f), sun.color);
        // The pass sets the intensity to 1 in place of MakeSun's 3, so the brightness comes from
        // the light colour alone.
        Assert.Equal(1f, sun.intensity);
        Assert.Equal(AmbientMode.Trilight, RenderSettings.ambientMode);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f), RenderSettings.ambientSkyColor);
        // The equator colour was left at its default, and the trilight mode still receives it,
        // replacing the 0.2 grey.
        Assert.Equal(Color.white, RenderSettings.ambientEquatorColor);
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f), RenderSettings.ambientGroundColor);
    }

    /// <summary>
    /// Each text selects a branch of the switch below. "no volume" has no branch on purpose of the
    /// setup: it simply leaves the scene without any fog profile.
    /// </summary>
    public static TheoryData<string> NoFogCases => new() { "inactive in every volume", "feature disabled", "camera without post-processing", "no volume", "no material" };

    [Theory]
    [MemberData(nameof(NoFogCases))]
    public void Without_fog_nothing_is_drawn_and_the_lighting_keeps_its_last_values(string situation)
    {
        var sun = MakeSun();
        switch (situation)
        {
            case "inactive in every volume":
                // The first profile leaves the switch at its default and the second overrides it
                // to false, so the unset and the explicit off state are both covered.
                MakeVolume(new SimpleFog { }, priority: 1);
                MakeVolume(ActiveFog(f => f.isActive.Override(false)), priority: 2);
                break;
            case "feature disabled":
                MakeVolume(ActiveFog());
                _feature.settings.IsEnabled = false;
                break;
            case "camera without post-processing":
                MakeVolume(ActiveFog());
                _camera.renderPostProcessing = false;
                break;
            case "no material":
                MakeVolume(ActiveFog());
                // The pass holds its own reference to the material, so clearing it there is what
                // the pass sees; the reference in the settings stays set.
                _feature.simpleFogRenderPass!.materialToBlit = null;
                break;
        }
        using var log = new LogCapture();
        // Two frames are rendered so that an error repeated per frame would appear twice in the
        // log.
        Render();
        Render();
        Assert.Empty(_backend.blits);
        AssertLightingUntouched(sun);
        // The property was never written, so the pass stopped before filling in the material and
        // not merely before the blit.
        Assert.False(_fogMaterial.HasProperty("_StartDistance"));
        if (situation == "feature disabled") Assert.Empty(ScriptableRenderer.current.activePasses);
        // Only the incomplete renderer asset is an error, said once however many frames go by.
        if (situation == "no material") Assert.Single(log.Errors, e => e.Contains("no material"));
        else Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_disabled_feature_never_queues_its_pass()
    {
        var probe = new QueueProbe();
        // The probe stands after the fog feature because features add their passes in list order;
        // placed first, it would count zero in both cases.
        ScriptableRenderer.rendererData = new UniversalRendererData { rendererFeatures = { _feature, probe } };
        _feature.settings.IsEnabled = false;
        Render();
        Assert.Equal(0, probe.fogPassesSeen);
        _feature.settings.IsEnabled = true;
        Render();
        Assert.Equal(1, probe.fogPassesSeen);
    }

    // Sits after the fog feature and counts the fog passes already in the queue.
    private sealed class QueueProbe : ScriptableRendererFeature
    {
        /// <summary>
        /// Adds up over frames: the disabled frame adds 0 and the enabled one adds 1.
        /// </summary>
        public int fogPassesSeen;
        public override void Create() { }
        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
            => fogPassesSeen += renderer.activePasses.Count(p => p is SimpleFogRenderPass);
    }

    [Fact]
    public void A_scene_without_a_sun_gets_fog_without_touching_the_sun_direction()
    {
        // A recognisable value is stored beforehand, so that any write to the direction, even of
        // zero, would be noticed.
        _fogMaterial.SetVector("_SunDirection", new Vector4(1, 2, 3, 4));
        MakeVolume(ActiveFog(f => f.SunDirection.Override(new Vector3(10, 20, 30))));
        Render();
        Assert.Equal(2, _backend.blits.Count);
        Assert.Equal(new Vector4(1, 2, 3, 4), _fogMaterial.GetVector("_SunDirection"));
        // The start distance was not overridden, and its default of 45 shows that the other
        // settings still arrive without a sun.
        Assert.Equal(45f, _fogMaterial.GetFloat("_StartDistance"));
        Assert.Equal(AmbientMode.Trilight, RenderSettings.ambientMode);
    }

    [Fact]
    public void The_pass_reads_the_blend_a_half_faded_profile_mixes_with_the_one_below_it()
    {
        // The lower profile gives 100 at full weight. The upper one pulls halfway towards 300: 100
        // + (300 - 100) * 0.5 = 200.
        MakeVolume(ActiveFog(f => { f.endDistance.Override(100f); f.fogHeight.Override(-10f); }), priority: 1);
        var top = MakeVolume(ActiveFog(f => f.endDistance.Override(300f)), priority: 2, weight: 0.5f);
        Render();
        Assert.Equal(200f, _fogMaterial.GetFloat("_EndDistance"), 3);
        Assert.Equal(-10f, _fogMaterial.GetFloat("_FogHeight"));              // only the lower profile sets it
        // At full weight the upper profile replaces the lower value completely, giving 300.
        top.weight = 1f;
        Render();
        Assert.Equal(300f, _fogMaterial.GetFloat("_EndDistance"), 3);
    }

    [Fact]
    public void The_shipped_renderer_asset_runs_the_fog_pass_through_the_fog_shader_file()
    {
        // Clearing the constructor's renderer data first makes sure that what is found afterwards
        // was installed by the setup.
        ScriptableRenderer.rendererData = null;
        RenderPipelineSetup.Install();
        var data = ScriptableRenderer.rendererData;
        Assert.NotNull(data);
        // Exactly one feature is expected in the asset, and it has to be the fog.
        var feature = Assert.IsType<SimpleFogRenderFeature>(Assert.Single(data!.rendererFeatures));
        Assert.True(feature.settings.IsEnabled);
        Assert.Equal(RenderPassEvent.AfterRendering, feature.settings.WhenToInsert);
        Assert.Equal("My custom pass", feature.simpleFogRenderPass!.profilerTag);
        var shader = ShaderLibrary.Find(feature.settings.MaterialToBlit!.shader);
        Assert.NotNull(shader);
        // Each name must be declared as a uniform in the shader text. The leading space and the
        // semicolon keep "_FogHeight" from matching "_FogHeightFade"; a name with no matching line
        // makes First throw, which fails the test as well.
        foreach (var name in new[] { "_StartDistance", "_EndDistance", "_HeightFollowCamera", "_HeightFogDensity", "_FogHeight",
                     "_FogHeightFade", "_FogHeightPower", "_SunDirection", "_SunColor", "_SunPower", "_TopColor", "_TopPower",
                     "_SkyColor", "_GroundColor", "_GroundPower", "depthTexture" })
            Assert.Contains("uniform", shader!.Split('\n').First(l => l.Contains(" " + name + ";")));
    }

    [Fact]
    public void Every_fog_setting_reaches_the_shader_under_the_name_it_reads_with_bright_colours_kept()
    {
        // Distinct values, colours past 1 (a glowing sun) and with an alpha the setting does not carry.
        var floats = new (Func<SimpleFog, FloatParameter> p, string name, float v)[]
        {
            (f => f.startDistance, "_StartDistance", 11f), (f => f.endDistance, "_EndDistance", 222f),
            (f => f.heightFollowCamera, "_HeightFollowCamera", 0.25f), (f => f.heightFogDensity, "_HeightFogDensity", 0.03f),
            (f => f.fogHeight, "_FogHeight", -7f), (f => f.fogHeightFade, "_FogHeightFade", 33f),
            (f => f.fogHeightPower, "_FogHeightPower", 2.5f), (f => f.sunPower, "_SunPower", 4.5f),
            (f => f.topPower, "_TopPower", 1.75f), (f => f.groundPower, "_GroundPower", 0.6f),
        };
        // The alpha of 0.2 is a marker: it must not come through, while components above 1 must
        // not be cut off.
        var colors = new (Func<SimpleFog, ColorParameter> p, string name, Color v)[]
        {
            (f => f.sunColor, "_SunColor", new Color(2.5f, 1.5f, 0.5f, 0.2f)), (f => f.topColor, "_TopColor", new Color(0.1f, 0.2f, 1.8f, 0.2f)),
            (f => f.skyColor, "_SkyColor", new Color(0.3f, 1.2f, 0.9f, 0.2f)), (f => f.groundColor, "_GroundColor", new Color(1.4f, 0.7f, 0.2f, 0.2f)),
        };
        var sun = MakeSun();
        MakeVolume(ActiveFog(f =>
        {
            // The accessors pick the parameter on the fog being set up, so the same tables drive
            // both the writing and the checking.
            foreach (var (p, _, v) in floats) p(f).Override(v);
            foreach (var (p, _, v) in colors) p(f).Override(v);
            f.sunLightColor.Override(new Color(3f, 2f, 1f, 0.2f));
        }));
        Render();
        // The message names the property, because a bare failure inside the loop would not show
        // which setting was lost or swapped.
        foreach (var (_, name, v) in floats) Assert.True(Math.Abs(v - _fogMaterial.GetFloat(name)) < 1e-5f, $"{name}: {_fogMaterial.GetFloat(name)}, not {v}");
        // Red, green and blue arrive unchanged and alpha arrives as 1, whatever was set.
        foreach (var (_, name, v) in colors) Assert.Equal(new Color(v.r, v.g, v.b, 1f), _fogMaterial.GetColor(name));
        Assert.Equal(new Color(3f, 2f, 1f, 1f), sun.color);
    }

    [Fact]
    public void Turning_post_processing_off_stops_the_fog_though_the_last_blend_had_it_on()
    {
        MakeVolume(ActiveFog());
        Render();
        Assert.Equal(2, _backend.blits.Count);
        // Without clearing, the two blits of the first frame would remain in the list and hide
        // whether the second frame drew anything.
        _backend.blits.Clear();
        // The volume stays active, so the camera's own switch is the only thing that can stop the
        // pass in the second frame.
        _camera.renderPostProcessing = false;
        Render();
        Assert.Empty(_backend.blits);
    }
}
