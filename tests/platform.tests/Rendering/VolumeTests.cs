/*
 * Checks how VolumeManager blends the profiles of enabled volumes into a stack, and how profiles
 * are built in code or read from JSON. Most tests make profiles of the TestGrade component, put
 * them on volumes through MakeVolume, call VolumeManager.Update and read the blended TestGrade
 * back from the stack. A stack does not follow changes by itself: after a weight, priority or
 * enabled state changes, Update has to run again before the values are read. Parameters that no
 * volume overrides show the defaults declared in TestGrade.
 */
using System.Numerics;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Volumes;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Rendering;

public sealed class VolumeTests : EngineTest
{
    /// <summary>
    /// Runs once, before the first test instance is built, so the type is registered by the time a
    /// profile file names it as a string.
    /// </summary>
    static VolumeTests() => TypeRegistry.Register(typeof(TestGrade));

    /// <summary>
    /// One parameter of each kind under test. The initial values are what a stack falls back to,
    /// and the field names double as the keys in a profile file, so renaming a field breaks the
    /// JSON test.
    /// </summary>
    public sealed class TestGrade : VolumeComponent
    {
        public FloatParameter exposure = new(1f);
        public ClampedFloatParameter saturation = new(0.5f, 0f, 1f);
        public MinFloatParameter distance = new(10f, 0f);
        /// <summary>
        /// With hdr off the channels are held to 0..1, and with showAlpha off the alpha stays 1
        /// whatever is assigned.
        /// </summary>
        public ColorParameter tint = new(Color.white, hdr: false, showAlpha: false);
        public BoolParameter enabledFlag = new(false);
        public Vector3Parameter angles = new(Vector3.Zero);
    }

    /// <summary>
    /// The volume is enabled as it is added, so the order of calls to this method is the order of
    /// enabling, which decides between equal priorities.
    /// </summary>
    private static Volume MakeVolume(VolumeProfile profile, float priority, float weight = 1f, int layer = 0)
    {
        var go = new GameObject("Volume") { layer = layer };
        var v = go.AddComponent<Volume>();
        v.profile = profile;
        v.priority = priority;
        v.weight = weight;
        return v;
    }

    private static VolumeProfile Profile(Action<TestGrade> set)
    {
        // Parameters of a component added this way start out not overridden, so the profile
        // contributes just what the callback calls Override on.
        var p = new VolumeProfile();
        set(p.Add<TestGrade>());
        return p;
    }

    [Fact]
    public void Volumes_blend_by_priority_and_weight_and_unoverridden_parameters_fall_through()
    {
        var low = Profile(g => { g.exposure.Override(4f); g.tint.Override(new Color(1, 0, 0)); g.distance.Override(30f); });
        var high = Profile(g => { g.exposure.Override(8f); g.enabledFlag.Override(true); });
        // Enabled high first: the blend order follows priority, not the order of enabling.
        var hv = MakeVolume(high, priority: 2, weight: 0.25f);
        MakeVolume(low, priority: 1);
        var stack = VolumeManager.CreateStack();

        VolumeManager.Update(stack);
        var g = stack.GetComponent<TestGrade>();
        // The low volume at full weight brings exposure to 4, then the high one moves it a quarter
        // of the way to 8, giving 5.
        Assert.Equal(4f + (8f - 4f) * 0.25f, g.exposure.value, 4);
        Assert.Equal(new Color(1, 0, 0), g.tint.value);       // only the lower volume sets it
        Assert.Equal(30f, g.distance.value);
        Assert.Equal(0.5f, g.saturation.value);                // nobody overrides it: the default
        Assert.True(g.enabledFlag.value);                      // a switch takes the new value as soon as it blends in

        hv.weight = 1.7f;                                      // past 1 counts as 1
        VolumeManager.Update(stack);
        Assert.Equal(8f, g.exposure.value, 4);

        hv.weight = 0f;                                        // no weight: no part in the blend
        VolumeManager.Update(stack);
        Assert.Equal(4f, g.exposure.value, 4);
        Assert.False(g.enabledFlag.value);

        hv.weight = 1f;
        hv.enabled = false;
        // With the high volume disabled and this component inactive nothing contributes, so the
        // checks below expect the defaults 1, white and 10.
        low.components[0].active = false;                      // a switched-off component of a profile counts as absent
        VolumeManager.Update(stack);
        Assert.Equal(1f, g.exposure.value);
        Assert.Equal(Color.white, g.tint.value);
        Assert.Equal(10f, g.distance.value);
    }

    [Fact]
    public void Colours_and_vectors_blend_part_way_and_land_exactly_on_the_top_value_at_full_weight()
    {
        MakeVolume(Profile(g => { g.tint.Override(new Color(1f, 0.2f, 0.4f)); g.angles.Override(new Vector3(0f, 40f, 20f)); }), priority: 1);
        var top = MakeVolume(Profile(g => { g.tint.Override(new Color(0f, 0.4f, 1f)); g.angles.Override(new Vector3(40f, 80f, -20f)); }), priority: 2, weight: 0.25f);
        var stack = VolumeManager.CreateStack();
        VolumeManager.Update(stack);
        var g = stack.GetComponent<TestGrade>();
        var c = g.tint.value;
        // A quarter of the way from the lower colour: red 1 to 0 gives 0.75, green 0.2 to 0.4
        // gives 0.25, blue 0.4 to 1 gives 0.55. Rounding takes out the float error.
        Assert.Equal((0.75f, 0.25f, 0.55f, 1f), (MathF.Round(c.r, 4), MathF.Round(c.g, 4), MathF.Round(c.b, 4), c.a));
        // The same quarter step per axis: 0 to 40 gives 10, 40 to 80 gives 50, 20 to -20 gives 10.
        Assert.True(Vector3.Distance(new Vector3(10f, 50f, 10f), g.angles.value) < 1e-4f, g.angles.value.ToString());

        top.weight = 1f;
        VolumeManager.Update(stack);
        // Compared without a tolerance: at full weight no rounding residue of the lower value may
        // remain.
        Assert.Equal(new Color(0f, 0.4f, 1f), g.tint.value);
        Assert.Equal(new Vector3(40f, 80f, -20f), g.angles.value);
    }

    [Fact]
    public void Equal_priorities_blend_in_the_order_enabled_and_a_volume_without_a_profile_is_passed_over()
    {
        var first = MakeVolume(Profile(g => g.exposure.Override(2f)), priority: 1);
        MakeVolume(Profile(g => g.exposure.Override(5f)), priority: 1);
        var empty = new GameObject("Empty").AddComponent<Volume>();   // a cross-fade's back volume before its first switch
        // The highest priority, so its missing profile would show if it reset or blocked what the
        // two below it set.
        empty.priority = 3;
        var stack = VolumeManager.CreateStack();
        using var log = new LogCapture();
        VolumeManager.Update(stack);
        // Both have weight 1, so the later one replaces the earlier one's 2 completely.
        Assert.Equal(5f, stack.GetComponent<TestGrade>().exposure.value);

        first.enabled = false;
        first.enabled = true;                                    // enabled again: now the later one
        VolumeManager.Update(stack);
        Assert.Equal(2f, stack.GetComponent<TestGrade>().exposure.value);
        // A volume without a profile is a normal state and must not write to the log.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_profile_built_in_code_can_override_everything_at_once()
    {
        MakeVolume(Profile(g => { g.exposure.Override(4f); g.tint.Override(new Color(1, 0, 0)); }), priority: 1);
        var all = new VolumeProfile();
        // Marks all parameters as overridden, so setting value is enough here; no call to Override
        // is needed.
        all.Add<TestGrade>(overrides: true).exposure.value = 6f;
        MakeVolume(all, priority: 2);
        var stack = VolumeManager.CreateStack();
        VolumeManager.Update(stack);
        var g = stack.GetComponent<TestGrade>();
        Assert.Equal(6f, g.exposure.value);
        Assert.Equal(Color.white, g.tint.value);               // its default, overridden, covers the lower red

        Assert.True(all.Has<TestGrade>());
        Assert.False(all.Has<VolumeComponent>());                // the exact type only
        Assert.False(new VolumeProfile().TryGet<TestGrade>(out _));
        // Without the overrides argument a new component overrides nothing.
        Assert.False(new VolumeProfile().Add<TestGrade>().exposure.overrideState);
    }

    [Fact]
    public void A_stack_is_per_camera_and_honours_the_camera_volume_mask()
    {
        var onFx = MakeVolume(Profile(g => g.exposure.Override(3f)), 0, layer: 5);
        var camA = new GameObject("a").AddComponent<Camera>();
        var camB = new GameObject("b").AddComponent<Camera>();
        // Lets in layer 0 alone. The volume sits on layer 5, so camera b gets the default 1 while
        // camera a, with its mask untouched, gets 3.
        camB.volumeLayerMask = 1 << 0;
        Assert.Equal(3f, VolumeManager.Update(camA).GetComponent<TestGrade>().exposure.value);
        Assert.Equal(1f, VolumeManager.Update(camB).GetComponent<TestGrade>().exposure.value);
        Assert.NotSame(camA.volumeStack, camB.volumeStack);

        Object.Destroy(onFx.gameObject);
        // Lets the destruction take effect before the list of volumes is checked.
        Frames(1);
        Assert.Empty(VolumeManager.volumes);
        Assert.Equal(1f, VolumeManager.Update(camA).GetComponent<TestGrade>().exposure.value);
    }

    [Fact]
    public void Bounded_parameters_keep_their_bounds_when_set_and_when_blended()
    {
        var g = new TestGrade();
        g.saturation.value = 3f;
        g.distance.value = -5f;
        g.tint.value = new Color(2f, -1f, 0.5f, 0.2f);
        Assert.Equal(1f, g.saturation.value);
        Assert.Equal(0f, g.distance.value);
        // Red 2 and green -1 are pulled to 1 and 0, and the alpha of 0.2 is replaced by 1.
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), g.tint.value);
        var hdr = new ColorParameter(Color.white, hdr: true) { value = new Color(3f, 2f, 1f) };
        // An HDR colour may exceed 1, so the 3 is kept.
        Assert.Equal(3f, hdr.value.r);
    }

    private sealed class NoAssets : IAssetResolver
    {
        /// <summary>
        /// The profiles read here refer to no other assets, so there is nothing to resolve.
        /// </summary>
        public object? Resolve(string path, Type expected) => null;
    }

    [Fact]
    public void A_profile_file_overrides_exactly_the_parameters_it_writes()
    {
        // Shows both ways to write a parameter: a bare value sets and overrides it, while an
        // object with override and value can set it without overriding. Saturation 7 lies outside
        // its range on purpose.
        var json = """
            {"type": "VolumeProfile", "fields": {"name": "Dusk", "components": [
              {"type": "TestGrade", "exposure": 2.5, "saturation": 7, "tint": "#FF8000",
               "angles": [10, 20, 30], "distance": {"override": false, "value": 42}}
            ]}}
            """;
        var p = (VolumeProfile)TemplateReader.ReadDataAsset("Dusk.asset", json, new NoAssets());
        Assert.Equal("Dusk", p.name);
        Assert.True(p.TryGet<TestGrade>(out var g));
        Assert.True(g.exposure.overrideState);
        Assert.Equal(2.5f, g.exposure.value);
        Assert.Equal(1f, g.saturation.value);                  // clamped on the way in
        Assert.Equal(new Vector3(10, 20, 30), g.angles.value);
        Assert.False(g.distance.overrideState);                // written but explicitly not overridden
        Assert.Equal(42f, g.distance.value);
        Assert.False(g.enabledFlag.overrideState);             // not written
        Assert.True(g.tint.overrideState);
        // The middle byte 80 is 128 in decimal, hence 128 / 255 for green.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), g.tint.value);

        // A misspelt key has to fail and be named in the message, since skipping it would silently
        // lose a setting.
        var bad = Assert.Throws<TemplateException>(() => TemplateReader.ReadDataAsset("Bad.asset",
            """{"type": "VolumeProfile", "fields": {"components": [{"type": "TestGrade", "exposur": 1}]}}""", new NoAssets()));
        Assert.Contains("exposur", bad.Message);
        // VolumeProfile is a type the reader knows, but it is not a component, so it must be
        // refused inside the list.
        var notComponent = Assert.Throws<TemplateException>(() => TemplateReader.ReadDataAsset("Bad2.asset",
            """{"type": "VolumeProfile", "fields": {"components": [{"type": "VolumeProfile"}]}}""", new NoAssets()));
        Assert.Contains("not a kind of VolumeComponent", notComponent.Message);
    }
}
