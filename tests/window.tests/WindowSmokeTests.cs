using System.Numerics;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Raylib;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Window.Tests;

/// <summary>Opens the real window (under the X display of the environment), renders a small scene and
/// checks the saved screenshot pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests : ShotFolderTest
{
    private static readonly Color Sky = new(0.1f, 0.2f, 0.6f);

    public WindowSmokeTests() : base("updraft-window-") { }

    private static Camera MakeCamera(bool postProcessing = false)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -20);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 45;
        cam.backgroundColor = Sky;
        cam.renderPostProcessing = postProcessing;
        return cam;
    }

    private static MeshRenderer MakeMesh(PrimitiveMesh kind, Vector3 pos, float size, Color color)
    {
        var go = new GameObject(kind.ToString());
        go.transform.position = pos;
        go.transform.localScale = new Vector3(size);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = kind;
        mr.sharedMaterial = new Material { color = color };
        return mr;
    }

    private static void Lighting()
    {
        var sun = new GameObject("Sun");
        // Pitched 30° down, so it lights the faces turned to the camera at cos 30°.
        sun.transform.rotation = MathUtil.FromEuler(30, 0, 0);
        sun.AddComponent<Light>().color = Color.white;
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientSkyColor = new Color(0.25f, 0.25f, 0.25f);
    }

    private static (int x, int y) PixelOf(Camera cam, Vector3 world, int height)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)s.X, height - 1 - (int)s.Y);
    }

    private static bool Near((byte r, byte g, byte b, byte a) p, Color c, int tolerance = 6)
        => Math.Abs(p.r - c.r * 255) <= tolerance && Math.Abs(p.g - c.g * 255) <= tolerance && Math.Abs(p.b - c.b * 255) <= tolerance;

    /// <summary>Reads the thread's allocation counter on two frames, so whole frames (engine, render, UI, present) are measured.</summary>
    private sealed class AllocationProbe : Component
    {
        public long atStart, atEnd;
        protected override void LateUpdate()
        {
            if (Time.frameCount == 15) atStart = GC.GetAllocatedBytesForCurrentThread();
            if (Time.frameCount == 29) atEnd = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private sealed class Slide : Component
    {
        protected override void Update() => transform.position += new Vector3(0.3f, 0, 0);
    }

    [Fact]
    public void A_lit_scene_with_ui_renders_where_the_camera_projects_it()
    {
        XDisplay.Require();
        var shot = Path.Combine(ShotDir, "nested", "shot.png");
        Camera cam = null!;
        FontAsset? font = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
            ? new FontAsset("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")) : null;
        var textColor = new Color(1f, 1f, 0f);
        Vector2 measured = default, measuredCyrillic = default, measuredMarks = default;
        AllocationProbe probe = null!;
        int rc = new RaylibHost(new HostOptions { Frames = 30, Screenshot = shot }).Run(() =>
        {
            cam = MakeCamera();
            Lighting();
            MakeMesh(PrimitiveMesh.Box, new Vector3(3, 3, 0), 2.5f, Color.red);
            MakeMesh(PrimitiveMesh.Sphere, new Vector3(-3, -3, 0), 2.5f, Color.green);
            probe = new GameObject("probe").AddComponent<AllocationProbe>();
            var fx = new GameObject("fx");
            fx.transform.position = new Vector3(0, -8, 0);
            fx.AddComponent<ParticleSystem>().startColor = Color.yellow;
            var mover = new GameObject("trail");
            mover.transform.position = new Vector3(-4, 6, 0);
            mover.AddComponent<Slide>();
            var trail = mover.AddComponent<TrailRenderer>();
            trail.time = 10;
            trail.startWidth = trail.endWidth = 0.5f;
            trail.startColor = trail.endColor = new Color(1, 0, 1);
            var line = new GameObject("line").AddComponent<LineRenderer>();
            line.positions.AddRange([new Vector3(-2, 8, 0), new Vector3(2, 8, 0)]);
            UiRendering.Overlay += d =>
            {
                d.FillRect(new Rect(0, 0, 120, 120), Color.white);
                // Cyrillic after Latin: the second string forces the atlas to grow.
                d.DrawText("Updraft", new Vector2(20, 1200), 64, textColor, font);
                d.DrawText("Привет", new Vector2(20, 1100), 64, textColor, font);
                measured = d.MeasureText("Updraft", 64, font);
                measuredCyrillic = d.MeasureText("Привет", 64, font);
                measuredMarks = d.MeasureText("??????", 64, font);
            };
        });
        Assert.Equal(0, rc);
        Assert.True(File.Exists(shot), "no screenshot written");

        var img = PngImage.Load(shot);
        // 450×800 window → 720 wide, height from the window's aspect.
        Assert.Equal((720, 1280), (img.Width, img.Height));
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        Assert.True(img.DistinctColours() >= 5, $"only {img.DistinctColours()} colours");

        // Background in the top-right and bottom-right corners.
        Assert.True(Near(img[715, 5], Sky), $"top-right {img[715, 5]}");
        Assert.True(Near(img[715, 1275], Sky), $"bottom-right {img[715, 1275]}");

        // The box at +x +y shows in the upper right, lit: red × (ambient 0.25 + sun 0.87) ≈ 255, not the ambient-only 64.
        var (bx, by) = PixelOf(cam, new Vector3(3, 3, 0), img.Height);
        Assert.True(bx > 360 && by < 640, $"box projected to {bx},{by}");
        var box = img[bx, by];
        Assert.True(box.r > 200 && box.g < 40 && box.b < 40, $"box pixel {box}");

        // The sphere at -x -y shows in the lower left; its centre faces the camera, lit well above ambient.
        var (sx, sy) = PixelOf(cam, new Vector3(-3, -3, 0), img.Height);
        Assert.True(sx < 360 && sy > 640, $"sphere projected to {sx},{sy}");
        var sphere = img[sx, sy];
        Assert.True(sphere.g > 150 && sphere.r < 40 && sphere.b < 40, $"sphere pixel {sphere}");
        // Shading varies across the sphere: its rim is darker than its lit centre.
        var rim = img[sx, sy + (int)(0.45f * (PixelOf(cam, new Vector3(-3, -4.25f, 0), img.Height).y - sy) * 2f)];
        Assert.True(rim.g < sphere.g - 20, $"rim {rim} vs centre {sphere}");

        // The UI's rect at the origin is the bottom-left corner (y up), drawn over the scene.
        Assert.True(Near(img[10, img.Height - 10], Color.white, 2), $"ui corner {img[10, img.Height - 10]}");
        Assert.True(Near(img[130, img.Height - 10], Sky), "ui rect too large");

        // Both lines of text left yellow pixels inside their measured boxes.
        Assert.InRange(measured.X, 100, 400);
        Assert.InRange(measured.Y, 60, 90);
        Assert.True(CountNear(img, 20, 1280 - 1200, (int)measured.X, (int)measured.Y, textColor) > 200, "Latin text missing");
        // Once the atlas is rebuilt the Cyrillic letters have their own, wider advances than six '?' stand-ins.
        if (font != null) Assert.True(measuredCyrillic.X > measuredMarks.X * 1.1f, $"{measuredCyrillic.X} vs {measuredMarks.X}");
        Assert.True(CountNear(img, 20, 1280 - 1100, (int)measured.X, (int)measured.Y, textColor) > 200, "Cyrillic text missing");

        // The white line across the top centre.
        var (lx, ly) = PixelOf(cam, new Vector3(0, 8, 0), img.Height);
        Assert.True(Near(img[lx, ly], Color.white, 10), $"line {img[lx, ly]}");

        // The trail left behind the object sliding along y = 6.
        var (tx, ty) = PixelOf(cam, new Vector3(3, 6, 0), img.Height);
        Assert.True(Near(img[tx, ty], new Color(1, 0, 1), 10), $"trail {img[tx, ty]}");
        var (ax, ay) = PixelOf(cam, new Vector3(3, 7, 0), img.Height);
        Assert.True(Near(img[ax, ay], Sky), $"above the trail {img[ax, ay]}");

        // Steady frames with meshes, a line, particles, text and a rect allocate nothing.
        Assert.True(probe.atStart > 0 && probe.atEnd > 0, "probe did not run");
        Assert.Equal(0, probe.atEnd - probe.atStart);
    }

    private static int CountNear(PngImage img, int x0, int y0, int w, int h, Color c)
    {
        int n = 0;
        for (int y = y0; y < y0 + h && y < img.Height; y++)
            for (int x = x0; x < x0 + w && x < img.Width; x++)
                if (Near(img[x, y], c, 20)) n++;
        return n;
    }

    private sealed class Resizer : Component
    {
        protected override void Update()
        {
            if (Time.frameCount == 3) host.RequestWindowSize(600, 1300);
            if (Time.frameCount == 6) heightAfterResize = Screen.height;
            if (Time.frameCount == 7) host.RequestFullScreenToggle();
            if (Time.frameCount == 10) { heightFull = Screen.height; full = Screen.fullScreen; }
            if (Time.frameCount == 11) host.RequestFullScreenToggle();
            if (Time.frameCount == 14) captured = ScreenCapture.CaptureScreenshot(doublePath!, 2);
        }
        public RaylibHost host = null!;
        public string? doublePath;
        public bool captured;
        public int heightAfterResize, heightFull;
        public bool full;
    }

    // Large: the full mesh, lit per vertex; 36 pixels of radius: a coarser mesh, lit per pixel.
    [Theory]
    [InlineData(5f, 9)]
    [InlineData(0.45f, 2)]
    public void A_lit_sphere_shows_the_sun_and_the_three_ambient_colours_by_its_normal(float radius, int step)
    {
        XDisplay.Require();
        var shot = Path.Combine(ShotDir, "sphere.png");
        Camera cam = null!;
        Vector3 sunDir = default;
        const float orthoSize = 8f;
        Color sky = new(0.45f, 0.1f, 0.05f), equator = new(0.1f, 0.35f, 0.1f), ground = new(0.05f, 0.1f, 0.5f), sunColor = new(0.5f, 0.45f, 0.4f);
        int rc = new RaylibHost(new HostOptions { Frames = 3, Screenshot = shot }).Run(() =>
        {
            cam = MakeCamera();
            cam.orthographic = true;
            cam.orthographicSize = orthoSize;
            var sun = new GameObject("Sun");
            // From the upper left, in front: the terminator crosses the lower right of the sphere.
            sun.transform.rotation = MathUtil.FromEuler(35, 40, 0);
            var light = sun.AddComponent<Light>();
            light.color = sunColor;
            sunDir = Vector3.Normalize(light.direction);
            RenderSettings.ambientMode = AmbientMode.Trilight;
            RenderSettings.ambientIntensity = 1f;
            RenderSettings.ambientSkyColor = sky;
            RenderSettings.ambientEquatorColor = equator;
            RenderSettings.ambientGroundColor = ground;
            MakeMesh(PrimitiveMesh.Sphere, Vector3.Zero, radius * 2f, Color.white);
        });
        Assert.Equal(0, rc);
        var img = PngImage.Load(shot);
        var (cx, cy) = PixelOf(cam, Vector3.Zero, img.Height);
        float pixelsPerUnit = img.Height / (2f * orthoSize);
        // Pixels inside 0.85 of the radius (the outline is a polygon), against the sun and ambient worked
        // out at the true sphere's normal there: lit per vertex, the facets may differ by a few levels.
        int samples = 0, worst = 0;
        long total = 0;
        int reach = (int)(radius * 0.85f * pixelsPerUnit);
        for (int dy = -reach; dy <= reach; dy += step)
            for (int dx = -reach; dx <= reach; dx += step)
            {
                float x = dx / pixelsPerUnit / radius, y = -dy / pixelsPerUnit / radius;
                if (x * x + y * y > 0.85f * 0.85f) continue;
                // Facing the camera, which looks along +z.
                var n = new Vector3(x, y, -MathF.Sqrt(1 - x * x - y * y));
                var ambient = n.Y >= 0 ? Color.Lerp(equator, sky, n.Y) : Color.Lerp(equator, ground, -n.Y);
                float diffuse = MathF.Max(Vector3.Dot(n, -sunDir), 0);
                var p = img[cx + dx, cy + dy];
                int err = Math.Max(Math.Abs(p.r - Expected(ambient.r + sunColor.r * diffuse)),
                    Math.Max(Math.Abs(p.g - Expected(ambient.g + sunColor.g * diffuse)), Math.Abs(p.b - Expected(ambient.b + sunColor.b * diffuse))));
                worst = Math.Max(worst, err);
                total += err;
                samples++;
            }
        Assert.True(samples > 200, $"{samples} samples");
        Assert.True(worst <= 8, $"worst channel off by {worst}");
        Assert.True(total / (double)samples <= 2.0, $"mean channel error {total / (double)samples:F2}");

        static int Expected(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
    }

    private sealed class QuitWatch : Component
    {
        public int frames, quitCalls, framesAtQuit = -1;
        protected override void Update() => frames++;
        protected override void OnApplicationQuit()
        {
            quitCalls++;
            framesAtQuit = frames;
        }
    }

    // What the game holds unsaved is written from this call, so the window must make it once it stops.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_tells_the_game_it_quits_once_after_its_last_frame(bool gameQuits)
    {
        XDisplay.Require();
        QuitWatch watch = null!;
        var host = new RaylibHost(new HostOptions { Frames = gameQuits ? 600 : 6 });
        int rc = host.Run(() =>
        {
            watch = new GameObject("watch").AddComponent<QuitWatch>();
            if (gameQuits) new GameObject("quitter").AddComponent<QuitAfterFrames>();
        });
        Assert.Equal(0, rc);
        Assert.Equal(1, watch.quitCalls);
        Assert.Equal(watch.frames, watch.framesAtQuit);
        Assert.Equal(gameQuits ? QuitAfterFrames.Frames : 6, watch.frames);
    }

    private sealed class QuitAfterFrames : Component
    {
        public const int Frames = 4;
        private int _n;
        protected override void Update()
        {
            if (++_n == Frames) Application.Quit();
        }
    }

    [Fact]
    public void Sprites_rounded_rects_clips_and_unlit_quads_draw_and_the_picture_follows_the_window()
    {
        XDisplay.Require();
        var shot = Path.Combine(ShotDir, "ui.png");
        // Left half orange, right half cyan, so orientation shows.
        var png = PngImage.Encode(8, 8, (x, y) => x < 4 ? ((byte)255, (byte)128, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)255, (byte)255));
        var sprite = new Sprite("halves", png, 8, 8);
        var grey = new Color(0.5f, 0.5f, 0.5f);
        Camera cam = null!;
        Resizer resizer = null!;
        var host = new RaylibHost(new HostOptions { Frames = 16, Screenshot = shot });
        int rc = host.Run(() =>
        {
            cam = MakeCamera();
            Lighting();
            var quad = MakeMesh(PrimitiveMesh.Quad, new Vector3(0, 0, 0), 4f, grey);
            quad.sharedMaterial!.lit = false;
            // Half-transparent, unlit by its shader name, in front of the grey quad.
            var glass = MakeMesh(PrimitiveMesh.Quad, new Vector3(1.5f, 0, -1), 1f, new Color(1, 0, 0, 0.5f));
            glass.sharedMaterial!.shader = "Unlit/Color";
            resizer = new GameObject("resizer").AddComponent<Resizer>();
            resizer.host = host;
            resizer.doublePath = Path.Combine(ShotDir, "double.png");
            UiRendering.Overlay += d =>
            {
                d.DrawSprite(sprite, new Rect(100, 1000, 200, 100), Color.white);
                d.FillRoundedRect(new Rect(400, 1000, 200, 200), 50, Color.white);
                d.PushClip(new Rect(0, 100, 720, 100));
                d.FillRect(new Rect(0, 0, 720, 1000), Color.red);  // only the band 100..200 may show
                d.PopClip();
            };
        });
        Assert.Equal(0, rc);
        Assert.Equal(1560, resizer.heightAfterResize);   // 600×1300 window
        Assert.True(resizer.full, "full screen not entered");
        Assert.Equal(960, resizer.heightFull);           // 1280×1024 screen: the widest layout
        Assert.False(Screen.fullScreen);

        var img = PngImage.Load(shot);
        Assert.Equal((720, 1560), (img.Width, img.Height));
        Assert.True(resizer.captured);
        var big = PngImage.Load(resizer.doublePath!);
        Assert.Equal((1440, 3120), (big.Width, big.Height));
        Assert.Equal(img[360, 780], big[720, 1560]);
        int H = img.Height;
        // Unlit quad facing the camera: exactly its colour at the centre.
        var (qx, qy) = PixelOf(cam, Vector3.Zero, H);
        Assert.True(Near(img[qx, qy], grey, 2), $"quad {img[qx, qy]}");
        var (gx, gy) = PixelOf(cam, new Vector3(1.5f, 0, -1), H);
        Assert.True(Near(img[gx, gy], new Color(0.75f, 0.25f, 0.25f), 3), $"glass {img[gx, gy]}");
        // Sprite: orange on the left, cyan on the right, stretched over its rect.
        Assert.True(Near(img[130, H - 1050], new Color(1, 128 / 255f, 0), 8), $"sprite left {img[130, H - 1050]}");
        Assert.True(Near(img[270, H - 1050], new Color(0, 1, 1), 8), $"sprite right {img[270, H - 1050]}");
        // Rounded rect: filled centre, background in the cut corner.
        Assert.True(Near(img[500, H - 1100], Color.white, 2));
        Assert.True(Near(img[402, H - 1198], Sky), $"corner {img[402, H - 1198]}");
        // Clip: red inside the band, untouched above and below it.
        Assert.True(Near(img[360, H - 150], Color.red, 2), $"band {img[360, H - 150]}");
        Assert.True(Near(img[360, H - 50], Sky), $"below band {img[360, H - 50]}");
        Assert.True(Near(img[700, H - 250], Sky), $"above band {img[700, H - 250]}");
    }

    [Fact]
    public void An_overlay_camera_keeps_the_colour_but_not_the_depth_of_the_cameras_before_it()
    {
        XDisplay.Require();
        var shot = Path.Combine(ShotDir, "overlay.png");
        Camera world = null!;
        int rc = new RaylibHost(new HostOptions { Frames = 5, Screenshot = shot }).Run(() =>
        {
            world = MakeCamera();
            world.cullingMask = 1 << 0;
            var overlay = MakeCamera();
            overlay.gameObject.tag = "Untagged";
            overlay.depth = 1;
            overlay.clearColor = false;
            overlay.cullingMask = 1 << 12;
            Lighting();
            MakeMesh(PrimitiveMesh.Box, new Vector3(0, 0, 0), 6f, Color.red);
            // Behind the box in depth, but drawn by the overlay camera only.
            var marker = MakeMesh(PrimitiveMesh.Sphere, new Vector3(0, 0, 10), 2f, Color.green);
            marker.gameObject.layer = 12;
            marker.sharedMaterial!.lit = false;
        });
        Assert.Equal(0, rc);
        var img = PngImage.Load(shot);
        var (cx, cy) = PixelOf(world, new Vector3(0, 0, 10), img.Height);
        Assert.True(Near(img[cx, cy], Color.green, 2), $"marker {img[cx, cy]}");
        var (bx, by) = PixelOf(world, new Vector3(2.5f, 2.5f, -3f), img.Height);
        Assert.True(img[bx, by].r > 150 && img[bx, by].g < 30, $"box {img[bx, by]}");
        Assert.True(Near(img[5, 5], Sky), "the overlay camera cleared the colour");
    }

    private sealed class StatsProbe : Component
    {
        public RaylibHost host = null!;
        public RenderStats seen;
        protected override void LateUpdate()
        {
            if (Time.frameCount == 4) seen = host.LastFrameStats;
        }
    }

    [Fact]
    public void Meshes_wholly_out_of_view_are_skipped_and_the_rest_draw_as_before()
    {
        XDisplay.Require();
        var shot = Path.Combine(ShotDir, "culled.png");
        Camera cam = null!;
        StatsProbe probe = null!;
        var host = new RaylibHost(new HostOptions { Frames = 6, Screenshot = shot });
        int rc = host.Run(() =>
        {
            cam = MakeCamera();
            Lighting();
            // Its centre is beyond the right side; its rim reaches in.
            MakeMesh(PrimitiveMesh.Sphere, new Vector3(5.5f, 0, 0), 2.5f, Color.green).sharedMaterial!.lit = false;
            // Mirrored: its winding turns, so hiding back faces would show its unlit far side instead.
            MakeMesh(PrimitiveMesh.Box, new Vector3(-2, 4, 0), 2f, Color.red).transform.localScale = new Vector3(-2, 2, 2);
            // A speck far away draws with few triangles.
            MakeMesh(PrimitiveMesh.Sphere, new Vector3(0, -6, 60), 0.5f, Color.white);
            MakeMesh(PrimitiveMesh.Box, new Vector3(12, 0, 0), 2f, Color.white);
            MakeMesh(PrimitiveMesh.Box, new Vector3(0, 0, -30), 2f, Color.white);
            probe = new GameObject("probe").AddComponent<StatsProbe>();
            probe.host = host;
        });
        Assert.Equal(0, rc);
        var img = PngImage.Load(shot);
        Assert.True(Near(img[714, 640], Color.green, 2), $"edge of the sphere {img[714, 640]}");
        Assert.True(Near(img[690, 300], Sky), $"beside the sphere {img[690, 300]}");
        var (bx, by) = PixelOf(cam, new Vector3(-2, 4, -1f), img.Height);
        Assert.True(img[bx, by].r > 200 && img[bx, by].g < 40, $"mirrored box {img[bx, by]}");

        Assert.Equal(3, probe.seen.meshDraws);
        Assert.Equal(2, probe.seen.meshesCulled);
        // The near sphere at full detail (768) and two boxes (12 each); the speck adds far fewer than 768.
        Assert.InRange(probe.seen.triangles, 768 + 24 + 1, 768 + 24 + 200);
    }

    private sealed class DepthMarkPass : IRenderPass
    {
        public int order => 0;
        public Material material { get; } = new();
        public int prepared;
        public string fragmentShader => """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform sampler2D depthTexture;
            uniform vec4 _Mark;
            out vec4 finalColor;
            void main()
            {
                float d = texture(depthTexture, fragTexCoord).r;
                finalColor = d < 0.9999 ? _Mark : texture(texture0, fragTexCoord);
            }
            """;
        public bool Prepare(Camera camera) { prepared++; return true; }
    }

    [Fact]
    public void A_post_processing_pass_reads_colour_and_depth_and_writes_back()
    {
        XDisplay.Require();
        var shot = Path.Combine(ShotDir, "pass.png");
        var pass = new DepthMarkPass();
        pass.material.SetColor("_Mark", new Color(1, 0, 1));
        Camera cam = null!;
        using var log = new LogCapture();
        int rc = new RaylibHost(new HostOptions { Frames = 10, Screenshot = shot }).Run(() =>
        {
            cam = MakeCamera(postProcessing: true);
            Lighting();
            MakeMesh(PrimitiveMesh.Capsule, new Vector3(0, 2, 0), 2f, Color.green);
            MakeMesh(PrimitiveMesh.Cylinder, new Vector3(0, -4, 0), 2f, Color.green);
            RenderPipeline.Add(pass);
            // A UI fault every frame is logged once and does not take the scene down.
            UiRendering.Overlay += _ => throw new InvalidOperationException("broken panel");
        });
        Assert.Equal(0, rc);
        Assert.Single(log.Errors, e => e.Contains("UI drawing failed") && e.Contains("broken panel"));
        var img = PngImage.Load(shot);
        // Ten frames, and the screenshot's own draw at full size (the default window shows the picture smaller).
        Assert.Equal(11, pass.prepared);
        // Geometry has depth, so the pass marked it; the empty sky kept its colour.
        foreach (var p in new[] { new Vector3(0, 2, 0), new Vector3(0, 3.4f, 0), new Vector3(0, -4, 0) })
        {
            var (x, y) = PixelOf(cam, p, img.Height);
            Assert.True(Near(img[x, y], new Color(1, 0, 1)), $"at {p}: {img[x, y]}");
        }
        var (ex, ey) = PixelOf(cam, new Vector3(4, 0, 0), img.Height);
        Assert.True(Near(img[ex, ey], Sky), $"sky {img[ex, ey]}");
    }

    /// <summary>A pass blended over the picture, with a vertex stage: red rises left to right from the
    /// vertices, covering geometry by half and the empty sky not at all.</summary>
    private sealed class OverSourcePass : IRenderPass
    {
        public int order => 0;
        public Material material { get; } = new();
        public string fragmentShader => """
            #version 330
            #define BLEND_OVER_SOURCE
            uniform sampler2D depthTexture;
            #ifdef VERTEX
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            uniform mat4 mvp;
            out vec3 fragShade;
            void main()
            {
                fragShade = vec3(vertexTexCoord.x, 0.0, 0.0);
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            #else
            in vec3 fragShade;
            out vec4 finalColor;
            void main()
            {
                float d = texelFetch(depthTexture, ivec2(gl_FragCoord.xy), 0).r;
                finalColor = vec4(fragShade, d < 0.9999 ? 0.5 : 0.0);
            }
            #endif
            """;
        public bool Prepare(Camera camera) => true;
    }

    [Fact]
    public void A_pass_blended_over_the_picture_mixes_by_its_alpha_keeps_the_picture_opaque_and_interpolates_its_vertex_stage()
    {
        XDisplay.Require();
        var shot = Path.Combine(ShotDir, "over.png");
        Camera cam = null!;
        int rc = new RaylibHost(new HostOptions { Frames = 6, Screenshot = shot }).Run(() =>
        {
            cam = MakeCamera(postProcessing: true);
            MakeMesh(PrimitiveMesh.Quad, new Vector3(-4, 0, 0), 3f, Color.green).sharedMaterial!.lit = false;
            MakeMesh(PrimitiveMesh.Quad, new Vector3(4, 0, 0), 3f, Color.green).sharedMaterial!.lit = false;
            // Half see-through: the picture under it must stay opaque all the same.
            MakeMesh(PrimitiveMesh.Quad, new Vector3(0, -5, 0), 3f, new Color(1, 1, 1, 0.5f)).sharedMaterial!.lit = false;
            RenderPipeline.Add(new OverSourcePass());
        });
        Assert.Equal(0, rc);
        var img = PngImage.Load(shot);
        var (lx, ly) = PixelOf(cam, new Vector3(-4, 0, 0), img.Height);
        var (rx, ry) = PixelOf(cam, new Vector3(4, 0, 0), img.Height);
        float ul = lx / (float)img.Width, ur = rx / (float)img.Width;
        // Half green, half the pass's red, which is the screen position across the grid.
        Assert.True(Near(img[lx, ly], new Color(0.5f * ul, 0.5f, 0)), $"left quad {img[lx, ly]} (u {ul:F2})");
        Assert.True(Near(img[rx, ry], new Color(0.5f * ur, 0.5f, 0)), $"right quad {img[rx, ry]} (u {ur:F2})");
        var (sx, sy) = PixelOf(cam, new Vector3(0, 4, 0), img.Height);
        Assert.True(Near(img[sx, sy], Sky), $"sky {img[sx, sy]}");
        var (tx, ty) = PixelOf(cam, new Vector3(0, -5, 0), img.Height);
        Assert.Equal(255, img[tx, ty].a);
        Assert.Equal(255, img[sx, sy].a);
        Assert.Equal(255, img[lx, ly].a);
    }
}
