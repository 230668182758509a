using System.Numerics;
using Updraft.Game.Data.Assets;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Player;

public class BattleCameraTests : PlayerTestBase
{
    private static (BattleCamera camera, Transform target) Setup(float targetY)
    {
        var template = ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/BattleCamera.prefab");
        var cam = Object.Instantiate(template!).GetComponent<BattleCamera>()!;
        var target = new GameObject("Target").transform;
        target.position = new Vector3(3f, targetY, 0f);
        cam.SetTarget(target);
        cam.Initialize();
        return (cam, target);
    }

    [Fact]
    public void The_camera_follows_upward_only_and_publishes_what_it_sees()
    {
        var (cam, target) = Setup(10f);
        Assert.Equal(new Vector3(0f, 14f, -43f), cam.transform.position);
        var view = BattleCamera.CameraViewSpace;
        // The course (x = -10..10) fills the width; the character sits low in the view.
        Assert.InRange(view.X, -10.2f, -9.8f);
        Assert.InRange(view.Z, 9.8f, 10.2f);
        // The target (y = 10) sits in the lower half, with room below for a fall of one bounce.
        Assert.InRange(10f, view.Y + 8.5f, (view.Y + view.W) / 2f);
        Assert.InRange(view.W - view.Y, 34f, 37f);

        target.position = new Vector3(-4f, 2f, 0f);
        Engine.Frame(0.016f);
        Assert.Equal(new Vector3(0f, 14f, -43f), cam.transform.position);

        target.position = new Vector3(-4f, 15f, 0f);
        Engine.Frame(0.016f);
        Assert.Equal(new Vector3(0f, 19f, -43f), cam.transform.position);
        Assert.Equal(view.Y + 5f, BattleCamera.CameraViewSpace.Y, 3);
    }

    // A tall window (up to 9:21) must not push the course's sides, its walls and what sits by them, off the
    // picture; a wide one (up to 3:4) shows more beside the course at the same height.
    [Theory]
    [InlineData(1680)]   // 9:21
    [InlineData(1560)]   // 9:19.5
    [InlineData(1280)]   // 9:16
    [InlineData(960)]    // 3:4
    public void The_whole_course_width_stays_in_view_whatever_the_picture_shape(int height)
    {
        var (_, target) = Setup(10f);
        var framed = BattleCamera.CameraViewSpace;
        // The window changes shape mid-run; the character climbs on.
        Screen.SetResolution(720, height, false);
        target.position = new Vector3(0f, 12f, 0f);
        Engine.Frame(0.016f);
        var view = BattleCamera.CameraViewSpace;
        Assert.True(view.X <= -9.99f && view.Z >= 9.99f, $"at 720×{height} the view spans x = {view.X:F2}..{view.Z:F2}");
        Assert.True(view.Z - view.X >= framed.Z - framed.X - 1e-3f);
        if (height <= 1280) Assert.Equal(framed.W - framed.Y, view.W - view.Y, 3);
        else Assert.Equal(framed.Z - framed.X, view.Z - view.X, 3);
    }

    [Fact]
    public void With_updates_off_neither_the_camera_nor_the_rectangle_moves()
    {
        var (cam, target) = Setup(10f);
        var view = BattleCamera.CameraViewSpace;
        cam.IsUpdatePosition = false;
        target.position = new Vector3(0f, 40f, 0f);
        Engine.Frame(0.016f);
        Assert.Equal(14f, cam.transform.position.Y);
        Assert.Equal(view, BattleCamera.CameraViewSpace);
        cam.IsUpdatePosition = true;
        Engine.Frame(0.016f);
        Assert.Equal(44f, cam.transform.position.Y);
    }

    [Fact]
    public void Set_target_places_the_camera_even_below_and_distance_widens_the_view()
    {
        var (cam, target) = Setup(10f);
        float width = BattleCamera.CameraViewSpace.Z - BattleCamera.CameraViewSpace.X;
        target.position = new Vector3(0f, -20f, 0f);
        cam.SetTarget(target);
        Assert.Equal(-16f, cam.transform.position.Y);

        cam.transform.position = new Vector3(0f, -16f, -60f);
        var wide = cam.GetCorners();
        Assert.True(wide.Z - wide.X > width * 1.3f);
        Assert.Equal(-wide.X, wide.Z, 3);
    }

    [Fact]
    public void Follow_center_position_holds_the_source_point_at_its_depth()
    {
        var go = new GameObject("Backdrop");
        var f = go.AddComponent<FollowCenterPosition>();
        f.depth = 30f;
        Engine.Frame(0.016f);
        Assert.Equal(new Vector3(0f, 0f, 30f), go.transform.position);

        // A generator without its centre point counts as none.
        var gen = new GameObject("Generator").AddComponent<LevelGenerator>();
        gen.enabled = false; // its own update would move the centre point
        LevelGenerator.instance = gen;
        Engine.Frame(0.016f);
        Assert.Equal(new Vector3(0f, 0f, 30f), go.transform.position);

        var center = new GameObject("Center").transform;
        center.position = new Vector3(1f, 50f, -5f);
        gen.middleCenterTransform = center;
        Engine.Frame(0.016f);
        Assert.Equal(new Vector3(1f, 50f, 30f), go.transform.position);
    }
}
