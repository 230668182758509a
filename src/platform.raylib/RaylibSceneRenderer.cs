using System.Numerics;
using Raylib_cs;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;
using Updraft.Platform.Services;
using static Updraft.Platform.Raylib.RaylibConvert;
using RCamera = Raylib_cs.Camera3D;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;

namespace Updraft.Platform.Raylib;

/// <summary>Draws a frame into the render picture: every enabled camera in depth order (meshes, then
/// lines, trails and particles), the full-screen passes after post-processing cameras, then the UI.</summary>
internal sealed unsafe partial class RaylibSceneRenderer : IRenderBackend
{
    private readonly LitShader _lit = new(), _litPixel = new(perPixel: true);
    private readonly PrimitiveMeshes _meshes = new();
    private RMaterial _material;
    private RenderTexture2D _scene, _temp;
    private int _w, _h;
    private bool _hasTargets, _hasFrame;
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly Dictionary<string, PassShader> _passShaders = new(StringComparer.Ordinal);

    public RaylibUiDrawer ui { get; } = new();
    /// <summary>Off: cameras draw without the full-screen passes.</summary>
    public bool postProcessing = true;
    public Texture2D picture => _scene.Texture;
    public bool hasFrame => _hasFrame;

    // The side bars' own targets, the picture's height and the bars' width, made while the window has bars.
    private RenderTexture2D _leftBar, _rightBar;
    private int _barW, _barH;
    private bool _hasBarTargets, _barFrame;
    public Texture2D leftBar => _leftBar.Texture;
    public Texture2D rightBar => _rightBar.Texture;
    /// <summary>The last frame drew the side bars (the window is wider than the picture).</summary>
    public bool hasBars => _barFrame;

    /// <summary>Off: the picture is drawn at the screen's size however small the window shows it.</summary>
    public bool drawAtWindowSize = true;

    // This frame's picture is smaller than the screen: the UI goes into the window at present.
    private bool _uiToWindow;
    // A screenshot's frame is drawn at the screen's size whatever the window.
    private bool _fullSizeFrame;

    /// <summary>The pixel size the cameras draw at this frame.</summary>
    public (int width, int height) cameraTargetSize => (_w, _h);

    public RaylibSceneRenderer()
    {
        if (!_lit.valid) Log.Error("The lit shader did not compile; meshes draw unlit");
        // Only for drawing unlit when the lit shader is missing: lit meshes bind their program themselves.
        _material = RL.LoadMaterialDefault();
    }

    private void EnsureTargets()
    {
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        // A window showing the picture smaller gets it drawn at the size it shows: the software renderer
        // bins and shades per target pixel, and the scaled-down copy would throw most of them away.
        if (drawAtWindowSize && windowScale < 1f && !_fullSizeFrame)
        {
            w = Math.Max(1, (int)MathF.Round(w * windowScale));
            h = Math.Max(1, (int)MathF.Round(h * windowScale));
        }
        _uiToWindow = w < Screen.width;
        if (_hasTargets && w == _w && h == _h) return;
        if (_hasTargets) UnloadTargets();
        _w = w; _h = h;
        _scene = LoadSceneTarget(w, h);
        _temp = LoadTemp(w, h);
        RL.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        _hasTargets = true;
    }

    // Colour plus a depth texture the full-screen passes can sample (LoadRenderTexture's depth cannot be).
    private static RenderTexture2D LoadSceneTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Log.Error("The scene framebuffer is incomplete");
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    private void UnloadTargets()
    {
        RL.UnloadRenderTexture(_scene);
        RL.UnloadRenderTexture(_temp);
        _hasTargets = false;
        _hasFrame = false;
    }

    /// <summary>Global shader value of the music's beat; materials opt in with the float "_RythemGlow".</summary>
    public const string RythemValueName = "RythemValue";

    private ViewFrustum _frustum;
    private RenderStats _stats;

    /// <summary>What the last frame drew.</summary>
    public RenderStats lastFrame { get; private set; }

    public void Render()
    {
        _stats = default;
        ui.quads = 0;
        _pending = null;
        _deferredFrame = _uiCounted = false;
        EnsureTargets();
        CollectCameras();
        SetLighting();
        RL.BeginTextureMode(_scene);
        RL.ClearBackground(RColor.Black);
        for (int ci = 0; ci < _cameras.Count; ci++)
        {
            var cam = _cameras[ci];
            if (!Core.Object.IsAlive(cam) || !cam.isActiveAndEnabled) continue;
            if (Draws(cam, ci))
            {
                ResolveWhileDrawing();
                DrawCamera(cam, ci);
            }
            bool passes = postProcessing && cam.renderPostProcessing && RenderPipeline.passes.Count > 0;
            bool features = postProcessing && ScriptableRenderer.rendererData != null;
            if (passes || features)
            {
                RL.EndTextureMode();
                if (passes) RunPasses(cam);
                if (features) ScriptableRenderer.RenderCamera(cam, this);
                RL.BeginTextureMode(_scene);
            }
        }
        // A pass still pending over the camera target ends the frame: it and the UI wait for the present.
        _deferredFrame = _pending != null && _pendingHolder == CameraTarget;
        if (!_deferredFrame) ResolveWhileDrawing();
        _stats.deferredPasses = _deferredFrame ? 1 : 0;
        _stats.pictureWidth = _w;
        _stats.pictureHeight = _h;
        lastFrame = _stats;
        // The UI draws straight over the scene picture (no extra full-screen copy), or into the window.
        if (!_deferredFrame && !_uiToWindow) DrawUi();
        RL.EndTextureMode();
        _hasFrame = true;
        RenderBars();
    }

    // A pending pass drawn while the picture is the current target: the pass draws into a target of its own.
    private void ResolveWhileDrawing()
    {
        if (_pending == null) return;
        RL.EndTextureMode();
        Resolve();
        RL.BeginTextureMode(_scene);
    }

    private void RenderBars()
    {
        int w = Screen.sideWidth, h = Math.Max(1, Screen.height);
        if (w <= 0)
        {
            _barFrame = false;
            return;
        }
        if (!_hasBarTargets || w != _barW || h != _barH)
        {
            UnloadBars();
            _barW = w; _barH = h;
            _leftBar = RL.LoadRenderTexture(w, h);
            _rightBar = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_leftBar.Texture, TextureFilter.Bilinear);
            RL.SetTextureFilter(_rightBar.Texture, TextureFilter.Bilinear);
            _hasBarTargets = true;
        }
        DrawBar(_leftBar, ScreenArea.LeftBar);
        DrawBar(_rightBar, ScreenArea.RightBar);
        _barFrame = true;
    }

    private void DrawBar(RenderTexture2D target, ScreenArea area)
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(RColor.Black);
        try { UiRendering.DrawSideBar(ui, area); }
        catch (Exception e) { Report("Side bar drawing", e); }
        ui.EndFrame();
        RL.EndTextureMode();
    }

    private void UnloadBars()
    {
        if (!_hasBarTargets) return;
        RL.UnloadRenderTexture(_leftBar);
        RL.UnloadRenderTexture(_rightBar);
        _hasBarTargets = false;
        _barFrame = false;
    }

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Logs a failure once per distinct message, so a fault repeating every frame does not flood the log.</summary>
    public void Report(string what, Exception e)
    {
        if (_reported.Add(what + e.Message)) Log.Error($"{what} failed: {e}");
    }

    private void CollectCameras()
    {
        _cameras.Clear();
        var all = Camera.allCameras;
        for (int k = 0; k < all.Count; k++)
        {
            var c = all[k];
            if (!c.isActiveAndEnabled) continue;
            int i = _cameras.Count;
            _cameras.Add(c);
            while (i > 0 && _cameras[i - 1].depth > c.depth) { _cameras[i] = _cameras[i - 1]; i--; }
            _cameras[i] = c;
        }
    }

    private void SetLighting()
    {
        if (!_lit.valid) return;
        var sun = RenderSettings.sun;
        Vector3 dir = new(0, -1, 0), col = Vector3.Zero;
        if (sun != null)
        {
            var d = sun.direction;
            if (d.LengthSquared() > 1e-8f) dir = Vector3.Normalize(d);
            col = Rgb(sun.color) * sun.intensity;
        }
        float k = RenderSettings.ambientIntensity;
        var sky = Rgb(RenderSettings.ambientSkyColor) * k;
        bool flat = RenderSettings.ambientMode == AmbientMode.Flat;
        var eq = flat ? sky : Rgb(RenderSettings.ambientEquatorColor) * k;
        var ground = flat ? sky : Rgb(RenderSettings.ambientGroundColor) * k;
        float beat = Rendering.Shader.GetGlobalFloat(RythemValueName);
        _lit.SetLighting(ToRl(dir), col, sky, eq, ground);
        _lit.SetRythem(beat);
        if (!_litPixel.valid) return;
        _litPixel.SetLighting(ToRl(dir), col, sky, eq, ground);
        _litPixel.SetRythem(beat);
    }

    // A camera over an earlier one's picture with nothing of its layers to draw would only clear depth,
    // which every later camera clears for itself.
    private static bool Draws(Camera cam, int ci) => ci == 0 || cam.clearColor || AnyVisible(cam.cullingMask);

    private void DrawCamera(Camera cam, int ci)
    {
        var t = cam.transform;
        var pos = t.position;
        var rc = new RCamera
        {
            Position = ToRl(pos),
            Target = ToRl(pos + t.forward),
            Up = ToRl(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        if (cam.clearColor)
        {
            var bg = cam.backgroundColor;
            RL.ClearBackground(ToRl(new Rendering.Color(bg.r, bg.g, bg.b, 1f)));
        }
        // Drawing over an earlier camera's picture: keep its colour, not its depth.
        else if (ci > 0) GlDepthClear.Clear();
        Rlgl.SetClipPlanes(Math.Max(0.001f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.01f, cam.farClipPlane));
        RL.BeginMode3D(rc);
        _culling = true;
        Cull(false);
        _frustum = ViewFrustum.Of(pos, t.right, t.up, t.forward, Math.Max(0.001f, cam.nearClipPlane), cam.farClipPlane,
            cam.orthographic, cam.fieldOfView, cam.orthographicSize, cam.aspect, _h);
        int mask = cam.cullingMask;
        _transparent.Clear();
        BeginMeshDraws();
        var renderers = Renderer.enabledRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !Visible(mr, mask)) continue;
            var m = mr.sharedMaterial;
            if (m != null && m.color.a < 0.999f) _transparent.Add(mr);
            else DrawMesh(mr, false);
        }
        SortFarToNear(_transparent, pos);
        EndMeshDraws();
        BeginKeepAlphaBlend();
        for (int i = 0; i < _transparent.Count; i++) DrawMesh(_transparent[i], true);
        EndMeshDraws();
        Cull(false);

        // Ribbons and particles blend over the meshes without hiding each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var camRl = ToRl(pos);
        var right = ToRl(t.right);
        var up = ToRl(t.up);
        for (int i = 0; i < renderers.Count; i++)
        {
            // Most renderers are meshes: their type is tested before their visibility.
            switch (renderers[i])
            {
                case LineRenderer lr when Visible(lr, mask): DrawLine(lr, camRl); break;
                case TrailRenderer tr when Visible(tr, mask): DrawTrail(tr, camRl); break;
                case ParticleSystem ps when Visible(ps, mask): DrawParticles(ps, right, up); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _culling = true;
        RL.EndMode3D();
    }


    private static bool AnyVisible(int mask)
    {
        var renderers = Renderer.enabledRenderers;
        for (int i = 0; i < renderers.Count; i++)
            if (Visible(renderers[i], mask)) return true;
        return false;
    }

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    /// <summary>Alpha blending of colour that leaves the picture's alpha as it is: the 3D picture stays opaque
    /// under blended surfaces, particles and full-screen passes that blend over it. Ended by EndBlendMode.</summary>
    private static void BeginKeepAlphaBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>PNG of the last picture (UI included) with the side bars beside it when they were drawn,
    /// scaled up by <paramref name="superSize"/>.</summary>
    public bool Capture(string path, int superSize)
    {
        if (!_hasFrame)
        {
            Log.Error($"Screenshot {path} failed: nothing has been drawn yet");
            return false;
        }
        // A picture drawn at the window's smaller size is drawn again at full size for the file.
        if (_uiToWindow) RenderFullSize();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot {path} failed: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        ResolveFrame();
        var img = LoadFlipped(_scene.Texture);
        if (_barFrame)
        {
            var left = LoadFlipped(_leftBar.Texture);
            var right = LoadFlipped(_rightBar.Texture);
            var whole = RL.GenImageColor(left.Width + img.Width + right.Width, img.Height, RColor.Black);
            Blit(ref whole, left, 0);
            Blit(ref whole, img, left.Width);
            Blit(ref whole, right, left.Width + img.Width);
            RL.UnloadImage(left);
            RL.UnloadImage(right);
            RL.UnloadImage(img);
            img = whole;
        }
        if (superSize > 1) RL.ImageResize(ref img, img.Width * superSize, img.Height * superSize);
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        if (!ok) Log.Error($"Screenshot {path} failed: the file could not be written");
        else Log.Info($"Screenshot {path}");
        return ok;
    }

    private void RenderFullSize()
    {
        _fullSizeFrame = true;
        try { RenderReportingFaults(); }
        finally { _fullSizeFrame = false; }
    }

    /// <summary>A frame whose drawing fails is logged (once per message) and left as far as it got.</summary>
    public void RenderReportingFaults()
    {
        try { Render(); }
        catch (Exception e)
        {
            RL.EndTextureMode();
            Report("Rendering", e);
        }
    }

    private static Image LoadFlipped(Texture2D texture)
    {
        var img = RL.LoadImageFromTexture(texture);
        RL.ImageFlipVertical(ref img);
        return img;
    }

    private static void Blit(ref Image dst, Image src, int x)
        => RL.ImageDraw(ref dst, src, new Rectangle(0, 0, src.Width, src.Height), new Rectangle(x, 0, src.Width, src.Height), RColor.White);

    public void Unload()
    {
        if (_hasTargets) UnloadTargets();
        UnloadBars();
        foreach (var rt in _temps.Values) RL.UnloadRenderTexture(rt);
        _temps.Clear();
        foreach (var ps in _passShaders.Values) ps.Unload();
        _passShaders.Clear();
        ui.Unload();
        _meshes.Unload();
        _lit.Unload();
        _litPixel.Unload();
    }
}
