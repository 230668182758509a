/*
 * Checks placements against values worked out by hand or by plain matrix products, through chains
 * of up to three transforms. The tests set local or world values and read back the other side;
 * SetParent's second argument decides whether the world placement or the local values survive the
 * change. Points and rotations are compared through the two Near helpers, which allow for
 * rounding: 1e-4 units for points, about half a degree for rotations. The last test covers sibling
 * order, lookups and paths.
 */
using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// A turn about z alone; such turns simply add up, so Z(30) under Z(60) is Z(90).
    /// </summary>
    private static Quaternion Z(float degrees) => MathUtil.FromEuler(0, 0, degrees);

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are one rotation).</summary>
    private static void Near(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {MathUtil.ToEuler(expected)}, got {MathUtil.ToEuler(actual)}");

    [Fact]
    public void The_world_matrix_is_scale_then_rotation_then_translation_through_the_parents()
    {
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(3, -2, 1);
        parent.localRotation = MathUtil.FromEuler(20, 35, 110);
        // Uneven scale above a turned child gives a skew that no single position, rotation and
        // scale can express, so this test compares whole matrices.
        parent.localScale = new Vector3(2, 0.5f, 1);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(-1, 4, 0.5f);
        child.localRotation = MathUtil.FromEuler(-60, 10, 250);
        child.localScale = new Vector3(0.25f, 3, -1);
        static Matrix4x4 Trs(Transform t) => Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        // System.Numerics treats vectors as rows, so the leftmost factor acts first: the child's
        // scale, rotation and translation, then the parent's.
        var expected = Trs(child) * Trs(parent);
        var actual = child.localToWorldMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-6f, $"[{r}, {c}]: expected {expected[r, c]}, got {actual[r, c]}");
    }

    [Fact]
    public void A_child_turns_with_its_parents_and_a_world_rotation_converts_through_them()
    {
        var grand = new GameObject("grand").transform;
        var parent = new GameObject("parent").transform;
        var child = new GameObject("child").transform;
        parent.SetParent(grand, false);
        child.SetParent(parent, false);
        grand.localRotation = Z(30);
        parent.localRotation = Z(60);
        child.localRotation = MathUtil.FromEuler(90, 0, 0);
        child.localPosition = new Vector3(1, 0, 0);

        // Parent first, then the child's own turn: the child's up (its local y turned by 90° about x) is the world's forward.
        Near(Z(90) * MathUtil.FromEuler(90, 0, 0), child.rotation);
        Near(new Vector3(0, 0, 1), child.up);
        Near(new Vector3(0, 1, 0), child.position);     // (1, 0, 0) turned by 90° about z
        // The child's own turn about x leaves its x axis where it is, so only the parents' 90°
        // acts on it.
        Near(new Vector3(0, 1, 0), child.right);

        child.rotation = Z(45);                          // world 45° under parents at 90°: -45° locally
        Near(Z(-45), child.localRotation);
        Near(Z(45), child.rotation);
        // Setting the world rotation turns the child in place: its position still comes from the
        // local offset (1, 0, 0) under the parents.
        Near(new Vector3(0, 1, 0), child.position);
    }

    [Fact]
    public void Reparenting_between_turned_and_scaled_parents_keeps_the_world_placement_and_one_listing()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 0, 0);
        a.localRotation = Z(90);
        // Equal in x and y, as is the scale of b, so turns about z cause no skew and the world
        // scale can be kept across the move.
        a.localScale = new Vector3(2, 2, 1);
        var b = new GameObject("b").transform;
        b.position = new Vector3(0, 3, 0);
        b.localRotation = Z(-30);
        b.localScale = new Vector3(0.5f, 0.5f, 1);
        var child = new GameObject("child").transform;
        child.SetParent(a, false);
        child.localPosition = new Vector3(1, 0, 0);
        child.localRotation = Z(10);
        var worldPos = child.position;
        // (1, 0, 0) scaled by 2 is (2, 0, 0), turned by 90° is (0, 2, 0), and with a's position
        // added is (5, 2, 0).
        Near(new Vector3(5, 2, 0), worldPos);

        child.SetParent(b, true);
        Near(worldPos, child.position);
        Near(Z(100), child.rotation);
        // The world turn is 90° + 10° = 100°, so under b at -30° the local turn must be 130°. In
        // the same way the world scale 2 under 0.5 needs a local scale of 4.
        Near(Z(130), child.localRotation);
        Near(new Vector3(2, 2, 1), child.lossyScale);
        Near(new Vector3(4, 4, 1), child.localScale);
        // Both parents' lists must change: a child still listed under a would be found in two
        // places.
        Assert.Equal(0, a.childCount);
        Assert.Same(child, Assert.Single(b.Children));
        Assert.Null(a.Find("child"));
        Assert.Same(child, b.Find("child"));

        // Moving the old parent no longer moves the child; moving the new one does.
        a.position += new Vector3(10, 0, 0);
        Near(worldPos, child.position);
        b.position += new Vector3(0, 1, 0);
        Near(worldPos + new Vector3(0, 1, 0), child.position);

        // Without a parent, local and world values are the same, so the world turn and scale must
        // now appear as the local ones.
        child.SetParent(null, true);
        Near(worldPos + new Vector3(0, 1, 0), child.position);
        Near(Z(100), child.localRotation);
        Near(new Vector3(2, 2, 1), child.localScale);
        Assert.Equal(0, b.childCount);

        // A loop is refused and changes nothing.
        child.SetParent(a, true);
        // The child is under a at this point, so putting a under the child would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(child));
        Assert.Null(a.parent);
        Assert.Same(a, child.parent);
        Assert.Single(a.Children);
    }

    [Fact]
    public void A_child_moved_under_another_parent_without_keeping_its_place_follows_the_new_one()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(1, 0, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(0, 10, 0);
        b.localRotation = Z(90);
        var child = new GameObject("child").transform;
        child.SetParent(a, false);
        child.localPosition = new Vector3(2, 0, 0);
        Near(new Vector3(3, 0, 0), child.position);       // read once, so the old placement is cached

        child.SetParent(b, false);
        // The kept offset (2, 0, 0) is turned by b's 90° to (0, 2, 0) and added to (0, 10, 0).
        // Using the placement cached under a would still give (3, 0, 0).
        Near(new Vector3(0, 12, 0), child.position);
        Near(Z(90), child.rotation);
    }

    [Fact]
    public void Children_keep_their_order_and_paths_name_the_way_down()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "first", "twin", "twin", "last" };
        var kids = names.Select(n => { var t = new GameObject(n).transform; t.SetParent(root, false); return t; }).ToArray();
        var leaf = new GameObject("leaf").transform;
        leaf.SetParent(kids[2], false);

        Assert.Same(kids[1], root.Find("twin"));        // the first of two of a name
        Assert.Same(leaf, kids[2].Find("leaf"));
        // A path holds names only, starting below the root. The leaf is under the second twin,
        // which the path doesn't tell apart from the first.
        Assert.Equal("twin/leaf", leaf.PathFrom(root));
        Assert.Equal("", root.PathFrom(root));
        Assert.True(leaf.IsChildOf(root));
        Assert.False(root.IsChildOf(leaf));
        Assert.Equal(2, kids[2].GetSiblingIndex());

        // The order first, twin, twin, last becomes twin, twin, last, first; moving the last of
        // the original four to index 0 then puts it in front.
        kids[0].SetAsLastSibling();
        kids[3].SetSiblingIndex(0);
        Assert.Equal(new[] { "last", "twin", "twin", "first" }, root.Children.Select(c => c.gameObject.name));
        Assert.Equal(0, root.GetSiblingIndex());

        var mover = kids[0];
        // The mover is not turned yet, so the two moves add up to (2, 2, 0) along plain axes; the
        // two turns after them add up to 60°.
        mover.Translate(new Vector3(1, 2, 0));
        mover.Translate(new Vector3(1, 0, 0));
        Near(new Vector3(2, 2, 0), mover.position);
        mover.Rotate(new Vector3(0, 0, 30));
        mover.Rotate(new Vector3(0, 0, 30));
        Near(Z(60), mover.rotation);
    }
}
