using System.Numerics;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Core;

/// <summary>World placements are cached; every way of changing a parent must make them be worked out again.</summary>
public sealed class TransformCacheTests : EngineTest
{
    [Fact]
    public void A_placement_read_before_a_re_parent_keeping_local_values_follows_the_new_parent()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10f, 5f, 0f);
        var child = new GameObject("child").transform;
        child.localPosition = new Vector3(1f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), child.position);

        child.SetParent(parent, false);
        Assert.Equal(new Vector3(11f, 5f, 0f), child.position);
        parent.position = new Vector3(0f, 2f, 0f);
        Assert.Equal(new Vector3(1f, 2f, 0f), child.position);
    }

    [Fact]
    public void A_copy_made_under_a_parent_lies_at_the_parent_plus_its_template_offset()
    {
        var template = GameObject.CreateTemplate("Marker");
        template.transform.localPosition = new Vector3(0f, 3f, 0f);
        var part = template.AddTemplateChild("Part");
        part.transform.localPosition = new Vector3(1f, 0f, 0f);
        // Read first, as the bundle loader and layouts do: the template's own placement is cached now.
        Assert.Equal(new Vector3(1f, 3f, 0f), part.transform.position);

        var holder = new GameObject("holder").transform;
        holder.position = new Vector3(-4f, 20f, 0f);
        var copy = Object.Instantiate(template, holder);
        Assert.Equal(new Vector3(-4f, 23f, 0f), copy.transform.position);
        Assert.Equal(new Vector3(-3f, 23f, 0f), copy.transform.GetChild(0).position);
    }
}
