/*
 * Loads the demo scene and the other built assets from the StreamingAssets folder beside the test
 * binaries, and checks the camera that rises through the scene. The first two tests call
 * ResourcesManager.Init and read real bundles; the last builds its camera and sky by hand and
 * needs no assets. Time moves only through Frames, so positions can be computed exactly from the
 * number of frames.
 */
using System.Numerics;
using Updraft.Game.Data.Assets;
using Updraft.Game.Render;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Tests.Data;

/// <summary>The demo scene as the build packs it: loaded from this test project's own StreamingAssets.</summary>
public sealed class ResourcesTestsDemoScene : IDisposable
{
    private const string DemoScene = "Assets/BundleAssets/Scenes/Demo.scene";

    public ResourcesTestsDemoScene()
    {
        Engine.Reset();
        // Bundle mode is requested explicitly, because a plain ResetState switches to editor mode,
        // as the second test relies on.
        ResourcesManager.ResetState(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), editorMode: false);
    }

    public void Dispose()
    {
        ResourcesManager.ResetState();
        AssetBundle.UnloadAllAssetBundles(false);
        Engine.Reset();
    }

    private static void Frames(int n)
    {
        // Each step is a sixtieth of a second, so a rise speed of 6 moves the camera 0.1 per
        // frame.
        for (int i = 0; i < n; i++) Engine.Frame(1f / 60f);
    }

    [Fact]
    public void The_demo_scene_loads_from_the_built_bundles_and_its_camera_rises()
    {
        using var log = new LogCapture();
        ResourcesManager.Init();
        var scene = ResourcesManager.GetAsset<SceneAsset>(DemoScene);
        Assert.NotNull(scene);
        // Registering the asset's Build method under a name lets SceneManager create the objects
        // when that name is loaded.
        SceneManager.Register("Demo", scene!.Build);
        SceneManager.LoadSceneImmediate("Demo");

        var cam = Camera.main!;
        Assert.NotNull(cam);
        Assert.True(cam.transform.position.Z < 0);
        // Templates placed with their children, including a template nested inside another.
        Assert.NotNull(GameObject.Find("TowerLeft")!.transform.Find("Orb/Ring")!.GetComponent<MeshRenderer>());
        Assert.True(GameObject.Find("TowerLeft")!.transform.Find("Ledge")!.GetComponent<MeshRenderer>()!.sharedMaterial!.lit);

        var rise = cam.GetComponent<DemoCameraRise>()!;
        var sky = cam.transform.Find("Sky")!.GetComponent<MeshRenderer>()!;
        Assert.Same(sky, rise.sky);
        var y0 = cam.transform.position.Y;
        Frames(1);
        // Read after one frame, so the comparison below is between two colours seen while the
        // scene runs.
        var skyAtStart = sky.material.color;
        Frames(120);
        // The height was noted before the first frame, so all 1 + 120 frames count. This holds
        // only while the scene's loop height, if it has one, is not reached within those 121
        // frames.
        Assert.Equal(y0 + rise.riseSpeed * 121 / 60f, cam.transform.position.Y, 3);
        Assert.NotEqual(skyAtStart, sky.material.color);
        Assert.Empty(log.Errors);
        // The scene's bundle opened the demo bundle it depends on.
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "demo");
    }

    [Fact]
    public void Every_built_asset_matches_its_source_file_read_in_editor_mode()
    {
        ResourcesManager.Init();
        var index = ResourcesManager.Config!;
        Assert.Contains(index.ABList, e => e.Path == DemoScene);
        var csv = index.ABList.Where(e => e.Path.EndsWith(".csv", StringComparison.Ordinal)).Select(e => e.Path).ToList();
        Assert.NotEmpty(csv);
        // ToDictionary loads every table at once, which must happen before the reset below
        // switches the source.
        var fromBundles = csv.ToDictionary(p => p, p => ResourcesManager.GetAsset<TextAsset>(p)!.bytes);

        ResourcesManager.ResetState();
        Assert.True(ResourcesManager.EditorMode);
        foreach (var p in csv) Assert.Equal(fromBundles[p], ResourcesManager.GetAsset<TextAsset>(p)!.bytes);
        // Only the tables are compared byte by byte; for the index as a whole, the source file
        // merely has to exist.
        foreach (var e in index.ABList) Assert.True(File.Exists(Path.Combine(ResourcesManager.Source.Root, e.Path)), e.Path);
        Assert.Null(ResourcesManager.GetAsset<TextAsset>("Assets/BundleAssets/Table/NoSuchTable.csv"));
        // A path that climbs out of the source root gives null, just like a table that does not
        // exist.
        Assert.Null(ResourcesManager.GetAsset<TextAsset>("../../../etc/passwd"));
    }

    [Fact]
    public void The_camera_starts_over_after_its_loop_height_and_the_sky_follows()
    {
        var go = new GameObject("Cam");
        go.transform.position = new Vector3(1, 2, -10);
        var skyGo = new GameObject("Sky");
        skyGo.transform.SetParent(go.transform, false);
        var sky = skyGo.AddComponent<MeshRenderer>();
        var rise = go.AddComponent<DemoCameraRise>();
        rise.riseSpeed = 6f;
        rise.loopHeight = 1f;
        rise.sky = sky;
        rise.lowColor = Color.black;
        rise.highColor = Color.white;

        Frames(1);   // Start, then 0.1 up
        Frames(4);   // 0.5
        Assert.Equal(0.5f, rise.Risen, 3);
        Assert.Equal(new Vector3(1, 2.5f, -10), go.transform.position);
        // The sky blends from lowColor to highColor by the share of the loop risen: 0.5 of 1
        // between black and white gives 0.5.
        Assert.Equal(0.5f, sky.material.color.r, 3);
        Frames(6);   // 1.1 → 0.1
        Assert.Equal(0.1f, rise.Risen, 3);
        Assert.Equal(2.1f, go.transform.position.Y, 3);

        // Without a loop it keeps going; paused time stops it.
        rise.loopHeight = 0f;
        Frames(10);
        // Ten frames add 1.0 to the 0.1 left after the wrap. With a loop height of 0 the sum of
        // 1.1 stays.
        Assert.Equal(1.1f, rise.Risen, 3);
        Time.timeScale = 0f;
        Frames(10);
        Assert.Equal(1.1f, rise.Risen, 3);
    }
}
