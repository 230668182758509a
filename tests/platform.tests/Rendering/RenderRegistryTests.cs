/*
 * Covers the shared state that drawing reads: the set of enabled renderers, the sun, the ambient
 * colours and the ordered list of render passes. Components enter and leave the first two by
 * themselves as they are enabled, activated, copied or destroyed, while passes are added and
 * removed by hand. A destroyed object is checked after an engine frame has run, and Engine.Reset
 * empties the passes and shader globals.
 */
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Rendering;

public sealed class RenderRegistryTests : EngineTest
{
    private static MeshRenderer Mesh(string name) => new GameObject(name).AddComponent<MeshRenderer>();

    [Fact]
    public void Enabled_renderers_follow_enable_disable_activation_destruction_and_copies()
    {
        var a = Mesh("a"); var b = Mesh("b"); var c = Mesh("c"); var d = Mesh("d");
        // Compared as sets, because a removal may reorder the list.
        Assert.Equal(new Renderer[] { a, b, c, d }.ToHashSet(), Renderer.enabledRenderers.ToHashSet());

        b.enabled = false;                       // removal from the middle moves another into its slot
        Object.Destroy(a.gameObject);
        Engine.Frame(1f / 60f);
        c.gameObject.SetActive(false);
        // The other three left in three different ways: disabled, destroyed with their object, and
        // deactivated with it.
        Assert.Equal(new Renderer[] { d }, Renderer.enabledRenderers.ToArray());

        b.enabled = true;
        c.gameObject.SetActive(true);
        c.enabled = true;                        // already listed: not twice
        var copy = Object.Instantiate(d.gameObject).GetComponent<MeshRenderer>()!;
        // The count is checked apart from the members because turning the list into a set would
        // hide a renderer listed twice.
        Assert.Equal(4, Renderer.enabledRenderers.Count);
        Assert.Equal(new Renderer[] { b, c, d, copy }.ToHashSet(), Renderer.enabledRenderers.ToHashSet());

        Object.Destroy(d.gameObject);
        Engine.Frame(1f / 60f);
        Assert.Equal(new Renderer[] { b, c, copy }.ToHashSet(), Renderer.enabledRenderers.ToHashSet());
    }

    [Fact]
    public void The_sun_is_the_chosen_light_else_the_first_enabled_one()
    {
        Assert.Null(RenderSettings.sun);
        var l1 = new GameObject("l1").AddComponent<Light>();
        var l2 = new GameObject("l2").AddComponent<Light>();
        Assert.Same(l1, RenderSettings.sun);
        RenderSettings.sun = l2;
        Assert.Same(l2, RenderSettings.sun);
        l2.gameObject.SetActive(false);
        // The chosen light is inactive now, so the choice falls back to the first enabled one.
        Assert.Same(l1, RenderSettings.sun);
        Object.Destroy(l1.gameObject);
        Engine.Frame(1f / 60f);
        // l1 is destroyed and l2 still inactive, which leaves no light to fall back on.
        Assert.Null(RenderSettings.sun);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 0f)]     // facing up: sky
    [InlineData(0f, 0f, 1f, 0f)]     // sideways: equator
    [InlineData(-1f, 0f, 0f, 1f)]    // facing down: ground
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    public void Trilight_ambient_blends_sky_equator_and_ground_by_the_normal(float normalY, float sky, float equator, float ground)
    {
        RenderSettings.ambientMode = AmbientMode.Trilight;
        // Each colour fills one channel, so the result's red, green and blue read directly as the
        // weights of sky, equator and ground. A normal of 0.5 gives half sky and half equator.
        RenderSettings.ambientSkyColor = new Color(1, 0, 0);
        RenderSettings.ambientEquatorColor = new Color(0, 1, 0);
        RenderSettings.ambientGroundColor = new Color(0, 0, 1);
        var c = RenderSettings.AmbientFor(normalY);
        Assert.Equal((sky, equator, ground), (c.r, c.g, c.b));
    }

    /// <summary>
    /// A pass with just enough in it to be sorted; the order given to the constructor is what the
    /// test varies.
    /// </summary>
    private sealed class Pass(int order) : IRenderPass
    {
        public int order { get; } = order;
        public string fragmentShader => "";
        public Material material { get; } = new();
        public bool Prepare(Camera camera) => true;
    }

    [Fact]
    public void Passes_run_in_order_ties_keep_insertion_and_reset_clears_them()
    {
        var p1 = new Pass(1000); var p2 = new Pass(500); var p3 = new Pass(1000); var p4 = new Pass(0);
        // p1 is offered twice, and the second offer must not add another entry or move it behind
        // p3, which has the same order.
        foreach (var p in new[] { p1, p2, p3, p4, p1 }) RenderPipeline.Add(p);
        Assert.Equal(new IRenderPass[] { p4, p2, p1, p3 }, RenderPipeline.passes.ToArray());
        Assert.True(RenderPipeline.Remove(p2));
        Assert.Equal(3, RenderPipeline.passes.Count);

        // A value other than 0 is needed here, since a global that is not set reads as 0 after the
        // reset.
        Shader.SetGlobalFloat("_Pulse", 0.5f);
        Engine.Reset();
        Assert.Empty(RenderPipeline.passes);
        Assert.Equal(0f, Shader.GetGlobalFloat("_Pulse"));
    }
}
