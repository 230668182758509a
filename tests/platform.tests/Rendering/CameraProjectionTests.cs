/*
 * Checks how Camera maps world points to the screen and viewport and back, and which camera
 * Camera.main picks. PlayCamera sets a 720 by 1280 screen and places a tagged camera at z = -43
 * looking along +z. Screen points are in pixels with y up, and their Z is the depth in front of
 * the camera.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Platform.Tests.Rendering;

public sealed class CameraProjectionTests : EngineTest
{
    private static Camera PlayCamera()
    {
        Screen.SetResolution(720, 1280, false);
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 5, -43);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 45;
        return cam;
    }

    [Theory]
    [InlineData(6f, 5f, true, null)]     // +x → right half
    [InlineData(-6f, 5f, false, null)]   // -x → left half
    [InlineData(0f, 12f, null, true)]    // above the camera → upper half
    [InlineData(0f, -2f, null, false)]   // below → lower half
    public void World_axes_show_right_and_up(float x, float y, bool? right, bool? upper)
    {
        var cam = PlayCamera();
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        // The screen's middle is at (360, 640). A null expectation marks a point lying on that
        // axis, where neither half is right.
        if (right != null) Assert.Equal(right.Value, s.X > 360);
        if (upper != null) Assert.Equal(upper.Value, s.Y > 640);
        // Depth is measured along the view axis, 0 - (-43) = 43, so it does not change with x or
        // y.
        Assert.Equal(43f, s.Z, 3);
    }

    [Fact]
    public void The_course_width_fits_at_the_play_distance_and_projections_round_trip()
    {
        var cam = PlayCamera();
        Assert.Same(cam, Camera.main);
        // The 45 degree field of view is vertical: half the height at 43 units is 43 * tan(22.5°)
        // = 17.81, and half the width is 17.81 * 720 / 1280 = 10.02. So x = -10 lands just inside
        // the left edge.
        var left = cam.WorldToViewportPoint(new Vector3(-10, 5, 0));
        var right = cam.WorldToViewportPoint(new Vector3(10, 5, 0));
        Assert.InRange(left.X, 0f, 0.05f);
        Assert.InRange(right.X, 0.95f, 1f);

        var p = new Vector3(3.5f, -7f, 12f);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{back}");

        var ray = cam.ScreenPointToRay(new Vector2(360, 640));
        Assert.True(Vector3.Distance(ray.direction, Vector3.UnitZ) < 1e-4f, $"{ray.direction}");
    }

    [Fact]
    public void Main_camera_needs_the_tag_and_prefers_the_lowest_depth()
    {
        Assert.Null(Camera.main);
        var untagged = new GameObject("plain").AddComponent<Camera>();
        Assert.Null(Camera.main);
        var a = PlayCamera(); a.depth = 2;
        var b = PlayCamera(); b.depth = -1;
        Assert.Same(b, Camera.main);
        b.enabled = false;
        // A disabled camera drops out of the choice, although its depth is lower.
        Assert.Same(a, Camera.main);
        Assert.Contains(untagged, Camera.allCameras);
    }
}
