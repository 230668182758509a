using System.Numerics;
using Updraft.Game.Render;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Raylib;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;
using Updraft.Platform.Rendering.Volumes;
using Updraft.Tests.Shared;

namespace Updraft.Window.Tests;

/// <summary>The game's fog pass and the UI drawn over the picture as a small window shows it, against the
/// same frame drawn into the picture at full size and then scaled.</summary>
[Collection(WindowCollection.Name)]
public sealed class DeferredPassWindowTests : ShotFolderTest
{
    public DeferredPassWindowTests() : base("updraft-deferred-") { }

    private static readonly Color Red = new(1, 0, 0);

    /// <summary>What one run left: the screenshot, the window's own pixels on the last frame, and the counts
    /// of that frame.</summary>
    private sealed record Run(PngImage shot, PngImage window, RenderStats stats, long allocated);

    private sealed class AllocationProbe : Component
    {
        public long atStart, atEnd;
        protected override void LateUpdate()
        {
            if (Time.frameCount == 8) atStart = GC.GetAllocatedBytesForCurrentThread();
            if (Time.frameCount == 15) atEnd = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Boxes at several distances under the real fog shader (distance fog, height fog, a sky
    /// gradient with the sun's glow) and a UI with <paramref name="more"/> first, a panel, text and
    /// <paramref name="clip"/> holding a red fill far larger than it (and, inside, a second clip crossing
    /// its edge).</summary>
    private Run Play(string name, (int w, int h) window, bool defer, Rect clip, Action<IUiDrawer>? more = null)
    {
        XDisplay.Require();
        var shot = Path.Combine(ShotDir, name + ".png");
        var windowShot = Path.Combine(ShotDir, name + "-window.png");
        var host = new RaylibHost(new HostOptions { Frames = 16, Screenshot = shot, WindowSize = window })
        {
            DeferPassesToWindow = defer,
            DrawAtWindowSize = defer,
            WindowShot = windowShot,
        };
        AllocationProbe probe = null!;
        int rc = host.Run(() =>
        {
            var source = File.ReadAllText(Path.Combine(RepoPaths.Root, "assets", "Assets", "BundleAssets", "Rendering", "SimpleFog.glsl"));
            ShaderLibrary.Register("SimpleFog.glsl", source);
            var feature = new SimpleFogRenderFeature();
            feature.settings.MaterialToBlit = new Material { name = "Fog", shader = "SimpleFog.glsl" };
            ScriptableRenderer.rendererData = new UniversalRendererData { rendererFeatures = { feature } };

            var fog = new SimpleFog();
            fog.isActive.Override(true);
            fog.startDistance.Override(10f);
            fog.endDistance.Override(260f);
            fog.heightFogDensity.Override(0.01f);
            fog.fogHeight.Override(-6f);
            fog.fogHeightFade.Override(8f);
            fog.SunDirection.Override(new Vector3(20f, 160f, 0f));
            fog.sunColor.Override(new Color(1f, 0.8f, 0.5f));
            fog.sunPower.Override(1.5f);
            fog.topColor.Override(new Color(0.1f, 0.2f, 0.7f));
            fog.skyColor.Override(new Color(0.6f, 0.75f, 0.9f));
            fog.groundColor.Override(new Color(0.3f, 0.45f, 0.35f));
            var profile = new VolumeProfile();
            profile.components.Add(fog);
            new GameObject("Volume").AddComponent<Volume>().profile = profile;

            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 0, -20);
            var cam = camGo.AddComponent<Camera>();
            cam.fieldOfView = 45;
            cam.farClipPlane = 400;
            cam.renderPostProcessing = true;
            new GameObject("Sun").AddComponent<Light>().color = Color.white;
            for (int i = 0; i < 6; i++)
            {
                var go = new GameObject("Box" + i);
                go.transform.position = new Vector3(-6 + 2.4f * i, -8 + 3.5f * i, 8 + 35 * i);
                go.transform.localScale = new Vector3(3 + 2 * i);
                go.transform.rotation = MathUtil.FromEuler(10 * i, 30 + 7 * i, 0);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = i % 2 == 0 ? PrimitiveMesh.Box : PrimitiveMesh.Sphere;
                mr.sharedMaterial = new Material { color = new Color(0.9f, 0.5f + 0.08f * i, 0.2f) };
            }
            probe = new GameObject("probe").AddComponent<AllocationProbe>();
            UiRendering.Overlay += d =>
            {
                more?.Invoke(d);
                d.FillRoundedRect(new Rect(40, 40, 640, 160), 30, new Color(0.1f, 0.1f, 0.2f, 0.8f));
                d.DrawText("Height 1234 m", new Vector2(70, 180), 48, Color.white, null);
                d.PushClip(clip);
                d.FillRect(new Rect(-100, -100, 1000, 2000), Red);
                // Crosses the outer clip's right edge: only the overlap may show, in white.
                d.PushClip(new Rect(clip.xMax - 20, clip.y + 20, 200, 20));
                d.FillRect(new Rect(-100, -100, 1000, 2000), Color.white);
                d.PopClip();
                d.PopClip();
            };
        });
        Assert.Equal(0, rc);
        Assert.True(probe.atStart > 0 && probe.atEnd > 0, "probe did not run");
        return new Run(PngImage.Load(shot), PngImage.Load(windowShot), host.LastFrameStats, probe.atEnd - probe.atStart);
    }

    /// <summary>How far two pictures of one size are apart: the largest channel difference, the mean one,
    /// and the share of pixels off by more than 24 in a channel.</summary>
    private static (int max, double mean, double offShare) Compare(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int max = 0, off = 0;
        long sum = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                int d = Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b)));
                max = Math.Max(max, d);
                sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
                if (d > 24) off++;
            }
        int n = a.Width * a.Height;
        return (max, sum / (3.0 * n), off / (double)n);
    }

    private static bool IsRed((byte r, byte g, byte b, byte a) p) => p.r > 245 && p.g < 10 && p.b < 10;

    [Fact]
    public void A_small_window_gets_the_fog_and_ui_over_the_scaled_picture_as_the_full_size_path_draws_them()
    {
        var clip = new Rect(96, 320, 288, 160);
        var deferred = Play("deferred", (450, 800), defer: true, clip);
        var full = Play("full", (450, 800), defer: false, clip);
        // 1.6 picture pixels to a window pixel on each axis: fewer to draw, so the pass waits for the present.
        Assert.Equal(1, deferred.stats.deferredPasses);
        Assert.Equal(0, full.stats.deferredPasses);
        // The small window's picture is drawn at the size it shows, the full path's at the screen's.
        Assert.Equal((450, 800), (deferred.stats.pictureWidth, deferred.stats.pictureHeight));
        Assert.Equal((720, 1280), (full.stats.pictureWidth, full.stats.pictureHeight));

        // The window: the same picture within the scaling's blur at the silhouettes and the clip's edges.
        Assert.Equal((450, 800), (deferred.window.Width, deferred.window.Height));
        var (max, mean, offShare) = Compare(deferred.window, full.window);
        Assert.True(mean < 1.0 && offShare < 0.004, $"window pictures apart: mean {mean:F2}, {offShare:P2} off by more than 24, max {max}");
        // The fog really is there in both: the empty sky is its gradient, not the camera's clear colour.
        var top = deferred.window[225, 20];
        var bottom = deferred.window[225, 780];
        Assert.True(top.b > 120 && bottom.g > top.g, $"sky top {top}, bottom {bottom}");

        // Under the translucent panel the picture stays opaque, so the window shows the panel as blended,
        // not darkened by its alpha over the black behind the picture.
        Assert.Equal(255, deferred.shot[300, 1200].a);
        Assert.Equal(255, full.shot[300, 1200].a);

        // The screenshot composes the deferred frame at full size: the full-size path's picture.
        var (smax, smean, _) = Compare(deferred.shot, full.shot);
        Assert.True(smax <= 2, $"screenshots apart: max {smax}, mean {smean:F3}");

        // The clip lands on its rectangle scaled into the window (0.625: x 60..240, y 500..600 from the top),
        // the nested clip only where both overlap.
        var w = deferred.window;
        Assert.True(IsRed(w[62, 502]) && IsRed(w[237, 597]) && IsRed(w[150, 550]), $"inside the clip {w[62, 502]} {w[237, 597]}");
        foreach (var (x, y) in new[] { (57, 550), (243, 550), (150, 497), (150, 603) })
            Assert.False(IsRed(w[x, y]), $"red outside the clip at {x},{y}: {w[x, y]}");
        // The nested one: x 227.5..240, y 575..587.5.
        Assert.True(w[235, 581] is { r: > 245, g: > 245, b: > 245 }, $"nested clip {w[235, 581]}");
        Assert.True(IsRed(w[235, 571]) && IsRed(w[235, 591]) && IsRed(w[224, 581]), "nested clip outside its overlap");
        Assert.True(w[245, 581] is { g: < 245 }, $"the nested clip past the outer one {w[245, 581]}");

        // The panel's rounded corners are smoothed in the window as the picture's scaling smooths them:
        // its top-right corner (x 425, y 675, radius 18.75) holds pixels part way between sky and panel.
        int between = 0;
        for (int y = 675; y < 694; y++)
        {
            var sky = w[432, y];
            double panel = sky.b * 0.2 + 0.2 * 255 * 0.8;
            for (int x = 406; x < 425; x++)
            {
                double t = (sky.b - w[x, y].b) / (sky.b - panel);
                if (t > 0.2 && t < 0.8) between++;
            }
        }
        Assert.True(between >= 10, $"{between} pixels on the panel's corner blend into the sky");

        // Steady deferred frames allocate nothing, the UI in the window included.
        Assert.Equal(0, deferred.allocated);
    }

    [Fact]
    public void A_window_at_least_the_pictures_size_draws_into_the_picture_and_a_letterboxed_one_keeps_the_ui_inside_the_picture()
    {
        var clip = new Rect(96, 320, 288, 160);
        // 1.25 window pixels to a picture pixel: deferring would draw more pixels, not fewer.
        var large = Play("large", (900, 1600), defer: true, clip);
        Assert.Equal(0, large.stats.deferredPasses);
        Assert.Equal((720, 1280), (large.stats.pictureWidth, large.stats.pictureHeight));
        var full = Play("small-full", (450, 800), defer: false, clip);
        var (lmax, _, _) = Compare(large.shot, full.shot);
        Assert.True(lmax <= 2, $"the large window's picture differs from the small one's by {lmax}");

        // 400x1000 is taller than the tallest picture: 720x1680 at 5/9, a band of 33 rows above and below.
        // A fill far beyond the picture must stay inside it, as it does in the picture.
        var boxed = Play("boxed", (400, 1000), defer: true, clip, d => d.FillRect(new Rect(-500, -500, 2000, 3000), new Color(1, 1, 1, 0.5f)));
        Assert.Equal(1, boxed.stats.deferredPasses);
        Assert.Equal((400, 933), (boxed.stats.pictureWidth, boxed.stats.pictureHeight));
        var b = boxed.window;
        const float k = 400f / 720f, oy = (1000 - 1680 * k) / 2f;
        foreach (var y in new[] { 2, (int)oy - 2, 1000 - (int)oy + 1, 997 })
            Assert.True(b[200, y] is { r: 0, g: 0, b: 0 }, $"the band at row {y}: {b[200, y]}");
        Assert.True(b[200, (int)oy + 2].r > 100, $"the picture's top row {b[200, (int)oy + 2]}");
        // The clip at 5/9 of a picture pixel: its edges within a window pixel of where they fall.
        float x0 = 96 * k, x1 = 384 * k, y0 = oy + (1680 - 480) * k, y1 = oy + (1680 - 320) * k;
        Assert.True(IsRed(b[(int)x0 + 2, (int)y0 + 2]) && IsRed(b[(int)x1 - 2, (int)y1 - 2]), "inside the clip");
        foreach (var (x, y) in new[] { ((int)x0 - 2, (int)((y0 + y1) / 2)), ((int)x1 + 2, (int)((y0 + y1) / 2)), ((int)((x0 + x1) / 2), (int)y0 - 2), ((int)((x0 + x1) / 2), (int)y1 + 2) })
            Assert.False(IsRed(b[x, y]), $"red outside the clip at {x},{y}: {b[x, y]}");
    }
}
