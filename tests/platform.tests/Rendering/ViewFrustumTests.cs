using System.Numerics;
using Updraft.Platform.Raylib;

namespace Updraft.Platform.Tests.Rendering;

public sealed class ViewFrustumTests
{
    // Eye at z = -20 looking along +z, 45° tall, 9:16: at z = 0 the view is ±8.28 high and ±4.66 wide.
    private static ViewFrustum Perspective() => ViewFrustum.Of(new Vector3(0, 0, -20), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ,
        0.3f, 100f, false, 45f, 5f, 720f / 1280f, 1280);

    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, true)]      // centre
    [InlineData(5.5f, 0f, 0f, 1.25f, true)]   // centre beyond the right side, reaching in
    [InlineData(5.5f, 0f, 0f, 0.5f, false)]   // the same, too small to reach
    [InlineData(-6f, 0f, 0f, 1f, false)]      // left
    [InlineData(0f, 9.5f, 0f, 1f, false)]     // above
    [InlineData(0f, -9.5f, 0f, 1.5f, true)]   // below, reaching up
    [InlineData(0f, 0f, -30f, 5f, false)]     // behind the eye
    [InlineData(0f, 0f, -20.1f, 0.5f, true)]  // around the near plane
    [InlineData(0f, 0f, 81.5f, 1f, false)]    // past the far plane (z 101.5)
    [InlineData(0f, 0f, 79.5f, 1f, true)]     // just inside it
    public void A_sphere_is_skipped_only_when_wholly_outside_the_view(float x, float y, float z, float r, bool expected)
        => Assert.Equal(expected, Perspective().Intersects(new Vector3(x, y, z), r, out _));

    [Fact]
    public void Orthographic_views_test_against_their_box()
    {
        var f = ViewFrustum.Of(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 0.3f, 100f, true, 60f, 5f, 0.5f, 1000);
        Assert.True(f.Intersects(new Vector3(2.4f, 4.9f, 50f), 0.1f, out _));
        Assert.False(f.Intersects(new Vector3(3f, 0f, 50f), 0.4f, out _));   // half width 2.5
        Assert.True(f.Intersects(new Vector3(0f, 5.3f, 50f), 0.4f, out _));
        // 1000 pixels over 10 units, whatever the depth.
        Assert.Equal(100f, f.PixelRadius(1f, 3f), 3);
        Assert.Equal(100f, f.PixelRadius(1f, 90f), 3);
    }

    [Fact]
    public void The_size_on_screen_shrinks_with_depth_and_is_unbounded_around_the_eye()
    {
        var f = Perspective();
        Assert.True(f.Intersects(new Vector3(0, 0, 0), 1f, out float depth));
        Assert.Equal(20f, depth, 3);
        // 640 pixels for tan 22.5° × 20 = 8.28 units.
        Assert.Equal(640f / 8.284f, f.PixelRadius(1f, depth), 1);
        Assert.Equal(f.PixelRadius(1f, depth) / 2f, f.PixelRadius(1f, 2f * depth), 3);
        Assert.Equal(float.MaxValue, f.PixelRadius(1f, 0.5f));
        Assert.True(f.EyeWithin(new Vector3(0, 0, -19.5f), 1f));
        Assert.False(f.EyeWithin(new Vector3(0, 0, -18f), 1f));
    }
}
