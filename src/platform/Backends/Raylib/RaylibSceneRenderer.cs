/*
 * Draws each frame into an offscreen picture, _scene, which the rest of the backend reads through
 * picture. Render sizes the targets, sorts the cameras, sets the lighting once, then draws each
 * camera and its full-screen work before the UI goes on top. Passes read _scene and write _temp,
 * and SwapColour then trades their colour textures so that _scene names the newest result.
 * Renderer features come back in through Execute, which keeps their textures in _temps by id. The
 * GL context must exist from construction until Unload.
 */
using System.Numerics;
using Raylib_cs;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;
using Updraft.Platform.Services;
using static Updraft.Platform.Backends.Raylib.RaylibConvert;
using RCamera = Raylib_cs.Camera3D;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Updraft.Platform.Backends.Raylib;

/// <summary>Draws a frame into the render picture: every enabled camera in depth order (meshes, then
/// lines, trails and particles), the full-screen passes after post-processing cameras, then the UI.</summary>
internal sealed unsafe class RaylibSceneRenderer : IRenderBackend
{
    private readonly LitShader _lit = new();
    private readonly PrimitiveMeshes _meshes = new();
    private RMaterial _material;
    /// <summary>
    /// Both are _w by _h. Only their colour textures change hands; the depth texture the passes
    /// sample stays with _scene.
    /// </summary>
    private RenderTexture2D _scene, _temp;
    private int _w, _h;
    /// <summary>
    /// _hasFrame falls back to false when the targets are recreated, so Capture refuses until a new
    /// frame has been drawn.
    /// </summary>
    private bool _hasTargets, _hasFrame;
    /// <summary>
    /// This list and the next are scratch space, cleared and refilled for each frame or camera to
    /// avoid allocating.
    /// </summary>
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _transparent = new();
    /// <summary>
    /// Keyed by the whole fragment source. Shaders that failed to compile are kept too, so they are
    /// not compiled again every frame.
    /// </summary>
    private readonly Dictionary<string, PassShader> _passShaders = new(StringComparer.Ordinal);

    public RaylibUiDrawer ui { get; } = new();
    /// <summary>Off: cameras draw without the full-screen passes.</summary>
    public bool postProcessing = true;
    /// <summary>
    /// Read this afresh after each Render: passes swap the texture behind it and a resize frees it.
    /// </summary>
    public Texture2D picture => _scene.Texture;
    public bool hasFrame => _hasFrame;

    public RaylibSceneRenderer()
    {
        if (!_lit.valid) Log.Error("The lit shader did not compile; meshes draw unlit");
        _material = RL.LoadMaterialDefault();
        // Without the lit shader the material keeps raylib's default one, and the _lit calls
        // elsewhere are skipped.
        if (_lit.valid) _material.Shader = _lit.shader;
    }

    private void EnsureTargets()
    {
        // A screen side of 0 still gives a 1-pixel target, since a framebuffer needs a real size.
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        if (_hasTargets && w == _w && h == _h) return;
        // The old targets go before the fields are overwritten, or their GPU memory would leak.
        // Feature textures in _temps are not touched here; Execute compares their size at the next
        // request.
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
        // Filled in by hand so that BeginTextureMode, which takes its viewport from the texture
        // size, and UnloadRenderTexture can work with it.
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

    public void Render()
    {
        EnsureTargets();
        CollectCameras();
        SetLighting();
        RL.BeginTextureMode(_scene);
        RL.ClearBackground(RColor.Black);
        for (int ci = 0; ci < _cameras.Count; ci++)
        {
            var cam = _cameras[ci];
            // Checked again because the passes and features of an earlier camera run in between
            // and could destroy or disable one already collected.
            if (!Core.Object.IsAlive(cam) || !cam.isActiveAndEnabled) continue;
            DrawCamera(cam, ci);
            bool passes = postProcessing && cam.renderPostProcessing && RenderPipeline.passes.Count > 0;
            bool features = postProcessing && ScriptableRenderer.rendererData != null;
            if (passes || features)
            {
                // Texture modes do not nest: passes and features bind targets of their own, so the
                // scene is closed first. It is reopened afterwards, when its colour texture may be
                // a different one.
                RL.EndTextureMode();
                if (passes) RunPasses(cam);
                if (features) ScriptableRenderer.RenderCamera(cam, this);
                RL.BeginTextureMode(_scene);
            }
        }
        // The UI draws straight over the scene picture: no extra full-screen copy.
        try { UiRendering.DrawOverlay(ui); }
        catch (Exception e) { Report("UI drawing", e); }
        // Reached even when the UI drawing threw, because the catch swallows the exception; the
        // texture mode is therefore still closed and the frame still counts.
        ui.EndFrame();
        RL.EndTextureMode();
        _hasFrame = true;
    }

    /// <summary>
    /// Entries stay for the renderer's lifetime, so a fault that goes away and comes back with the
    /// same message is not logged a second time.
    /// </summary>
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
            // Insertion sort by ascending depth. The strict comparison keeps cameras of equal
            // depth in their listed order: depths 1, 0, 1 become 0, first 1, second 1.
            while (i > 0 && _cameras[i - 1].depth > c.depth) { _cameras[i] = _cameras[i - 1]; i--; }
            _cameras[i] = c;
        }
    }

    private void SetLighting()
    {
        if (!_lit.valid) return;
        var sun = RenderSettings.sun;
        // With no sun the light colour stays black, which leaves only the ambient part.
        Vector3 dir = new(0, -1, 0), col = Vector3.Zero;
        if (sun != null)
        {
            var d = sun.direction;
            // Normalising a zero vector would give NaN, so a degenerate direction keeps the
            // straight-down default.
            if (d.LengthSquared() > 1e-8f) dir = Vector3.Normalize(d);
            col = Rgb(sun.color) * sun.intensity;
        }
        float k = RenderSettings.ambientIntensity;
        var sky = Rgb(RenderSettings.ambientSkyColor) * k;
        // Flat mode passes the sky colour three times, so the ambient light does not vary with
        // direction.
        bool flat = RenderSettings.ambientMode == AmbientMode.Flat;
        var eq = flat ? sky : Rgb(RenderSettings.ambientEquatorColor) * k;
        var ground = flat ? sky : Rgb(RenderSettings.ambientGroundColor) * k;
        _lit.SetLighting(ToRl(dir), col, sky, eq, ground);
    }

    /// <summary>
    /// Draws one camera in three steps: opaque meshes, then see-through meshes from far to near,
    /// then ribbons and particles with depth writes off. Expects _scene to be the open texture
    /// mode, and puts depth writes and culling back before it returns.
    /// </summary>
    private void DrawCamera(Camera cam, int ci)
    {
        var t = cam.transform;
        var pos = t.position;
        // For an orthographic camera raylib reads FovY as the full height of the view, while
        // orthographicSize is half of it: a size of 5 gives 10.
        var rc = new RCamera
        {
            Position = ToRl(pos),
            Target = ToRl(pos + t.forward),
            Up = ToRl(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // Clearing wipes colour and depth of the whole picture, including what earlier cameras
        // drew. The first camera needs no clear of its own, as Render has just done one.
        if (cam.clearColor)
        {
            var bg = cam.backgroundColor;
            RL.ClearBackground(ToRl(new Rendering.Color(bg.r, bg.g, bg.b, 1f)));
        }
        // Drawing over an earlier camera's picture: keep its colour, not its depth.
        else if (ci > 0) GlDepthClear.Clear();
        // Must come before BeginMode3D, which builds its projection from these planes; SetBuiltIns
        // reads them back for the passes. The limits keep near above zero and far beyond near: 0
        // and 0 become 0.001 and 0.01.
        Rlgl.SetClipPlanes(Math.Max(0.001f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.01f, cam.farClipPlane));
        RL.BeginMode3D(rc);
        // Both faces of meshes, ribbons and particles are drawn, whatever their winding.
        Rlgl.DisableBackfaceCulling();
        int mask = cam.cullingMask;
        _transparent.Clear();
        var renderers = Renderer.enabledRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !Visible(mr, mask)) continue;
            var m = mr.sharedMaterial;
            // An alpha of 0.999 or more counts as opaque and is drawn at once. A renderer without
            // a material is opaque too, since DrawMesh gives it white.
            if (m != null && m.color.a < 0.999f) _transparent.Add(mr);
            else DrawMesh(mr);
        }
        // Sorted only after the opaque meshes are down, so blended surfaces mix with what lies
        // behind them.
        SortFarToNear(_transparent, pos);
        for (int i = 0; i < _transparent.Count; i++) DrawMesh(_transparent[i]);

        // Ribbons and particles blend over the meshes without hiding each other.
        Rlgl.DrawRenderBatchActive();
        // The depth mask applies when a batch is drawn, not when it is filled, hence the flush
        // just before this and the one before it is enabled again.
        Rlgl.DisableDepthMask();
        var camRl = ToRl(pos);
        var right = ToRl(t.right);
        var up = ToRl(t.up);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Visible(r, mask)) continue;
            switch (r)
            {
                case LineRenderer lr: DrawLine(lr, camRl); break;
                case TrailRenderer tr: DrawTrail(tr, camRl); break;
                case ParticleSystem ps: DrawParticles(ps, right, up); break;
            }
        }
        // Sends the queued ribbons and particles while depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    // Blended surfaces draw farthest first so nearer ones blend over them; insertion sort, no allocation.
    private static void SortFarToNear(List<MeshRenderer> list, Vector3 eye)
    {
        // Distances are squared, which gives the same order without a root, and are measured to
        // each object's position. Squared distances 4, 25, 9 end up as 25, 9, 4; equal ones keep
        // their order.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float d = Vector3.DistanceSquared(item.transform.position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(list[j].transform.position, eye) < d) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    /// <summary>
    /// The mask holds one bit per layer: layer 3 tests bit value 8, so a mask of 8 shows that layer
    /// alone and 0 shows nothing.
    /// </summary>
    private static bool Visible(Renderer r, int mask) => r.isActiveAndEnabled && (mask & (1 << r.gameObject.layer)) != 0;

    private void DrawMesh(MeshRenderer mr)
    {
        if (mr.mesh == PrimitiveMesh.None) return;
        var m = mr.sharedMaterial;
        var color = m?.color ?? Rendering.Color.white;
        var world = mr.transform.localToWorldMatrix;
        if (PrimitiveMeshes.HasOffset(mr.mesh, out var offset)) world = offset * world;
        // One material is shared by all meshes and rewritten before each draw. That works because
        // raylib's DrawMesh issues its draw at once instead of queuing it.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        // A missing material counts as lit white. A shader name containing "unlit" in any case
        // overrides the material's lit flag.
        bool lit = m == null || (m.lit && !m.shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase));
        if (_lit.valid) _lit.SetSurface(m != null ? Rgb(m.emission) : Vector3.Zero, lit);
        RL.DrawMesh(_meshes.Get(mr.mesh), _material, ToRlModel(world));
    }

    /// <summary>
    /// Emits one ribbon piece as two triangles turned towards the eye, with width and colour given
    /// per end. Must be called between Begin(Triangles) and End. The side vector is perpendicular
    /// to both the piece and the line to the eye: from (0,0,0) to (1,0,0) seen from (0,0,5) it is
    /// (0,-1,0), so a width of 1 puts the first corners at y = 0.5 and -0.5.
    /// </summary>
    private static void Segment(Vector3 a, Vector3 b, float wa, float wb, RColor ca, RColor cb, Vector3 cam)
    {
        var along = b - a;
        var side = Vector3.Cross(along, cam - a);
        float len = side.Length();
        // The cross product vanishes when the ends coincide or the piece points straight at the
        // eye; there is then no side to widen along, and dividing would give NaN.
        if (len < 1e-6f) return;
        side /= len;
        var a0 = a - side * (wa * 0.5f); var a1 = a + side * (wa * 0.5f);
        var b0 = b - side * (wb * 0.5f); var b1 = b + side * (wb * 0.5f);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a0.X, a0.Y, a0.Z);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b0.X, b0.Y, b0.Z);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b1.X, b1.Y, b1.Z);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a0.X, a0.Y, a0.Z);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b1.X, b1.Y, b1.Z);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a1.X, a1.Y, a1.Z);
    }

    private static void DrawLine(LineRenderer lr, Vector3 cam)
    {
        int n = lr.positionCount;
        // One point makes no segment, and n - 1 divides below.
        if (n < 2) return;
        var t = lr.transform;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n - 1; i++)
        {
            var pa = lr.positions[i]; var pb = lr.positions[i + 1];
            // Only the points go through the transform; the widths are used as given, whatever the
            // object's scale.
            if (!lr.useWorldSpace) { pa = t.TransformPoint(pa); pb = t.TransformPoint(pb); }
            // Fractions count points, not length: three points get 0, 0.5 and 1 however unevenly
            // they are spaced.
            float fa = i / (float)(n - 1), fb = (i + 1) / (float)(n - 1);
            Segment(ToRl(pa), ToRl(pb),
                MathUtil.Lerp(lr.startWidth, lr.endWidth, fa), MathUtil.Lerp(lr.startWidth, lr.endWidth, fb),
                ToRl(Rendering.Color.Lerp(lr.startColor, lr.endColor, fa)), ToRl(Rendering.Color.Lerp(lr.startColor, lr.endColor, fb)), cam);
        }
        Rlgl.End();
    }

    private static void DrawTrail(TrailRenderer tr, Vector3 cam)
    {
        int n = tr.positionCount;
        // The time check also guards the division by tr.time below.
        if (n == 0 || tr.time <= 0) return;
        Rlgl.Begin(DrawMode.Triangles);
        // From the head (newest, start style) back to the oldest point (end style).
        var prev = tr.headPosition;
        // Age 0 belongs to the head, so the first piece joins the object's present place to the
        // newest stored point.
        float prevAge = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            var p = tr.GetPosition(i);
            // Age as a share of the trail's lifetime: 0.5 s of 2 s gives 0.25. The clamp holds
            // points past their time at the end style.
            float age = Math.Clamp(tr.GetAge(i) / tr.time, 0f, 1f);
            if (Vector3.DistanceSquared(p, prev) > 1e-10f)
                Segment(ToRl(prev), ToRl(p), tr.WidthAt(prevAge), tr.WidthAt(age), ToRl(tr.ColorAt(prevAge)), ToRl(tr.ColorAt(age)), cam);
            // Advances even when the piece was too short to draw, so the next one starts from this
            // point's style.
            prev = p; prevAge = age;
        }
        Rlgl.End();
    }

    /// <summary>
    /// Draws each particle as a square spanned by the camera's right and up axes, so it lies
    /// parallel to the picture. They blend in stored order, without sorting.
    /// </summary>
    private static void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var parts = ps.particles;
        if (parts.Length == 0) return;
        Rlgl.Begin(DrawMode.Triangles);
        foreach (ref readonly var p in parts)
        {
            var c = ToRl(p.color);
            var centre = ToRl(p.position);
            // Half the size each way from the centre: a size of 2 reaches 1 to every side.
            var r = right * (p.size * 0.5f); var u = up * (p.size * 0.5f);
            var a = centre - r - u; var b = centre + r - u; var d = centre + r + u; var e = centre - r + u;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        }
        Rlgl.End();
    }

    /// <summary>Draws a render texture over the whole current target the right way up, replacing what is there.</summary>
    private void CopyFlipped(Texture2D tex)
    {
        // Sends earlier queued draws while blending is still on; the second flush sends the copy
        // before blending returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The negative height flips the source, because render textures are stored bottom row
        // first.
        RL.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Runs the passes in list order, each reading the picture the one before it left in _scene.
    /// Must be called with no texture mode open, as each pass opens _temp itself.
    /// </summary>
    private void RunPasses(Camera cam)
    {
        var passes = RenderPipeline.passes;
        for (int i = 0; i < passes.Count; i++)
        {
            var pass = passes[i];
            bool run;
            // A pass that throws here is skipped and the rest still run; one that returns false
            // simply sits out this camera.
            try { run = pass.Prepare(cam); }
            catch (Exception e) { Log.Error($"Render pass {pass.GetType().Name} failed: {e}"); continue; }
            if (!run) continue;
            var ps = ShaderFor(pass.fragmentShader);
            if (ps == null) continue;
            RL.BeginTextureMode(_temp);
            // With blending off, the shader's output replaces what _temp held, alpha included.
            Rlgl.DisableColorBlend();
            RL.BeginShaderMode(ps.shader);
            // Samplers bound here survive only until the next batch flush, so no flush may come between.
            ps.SetBuiltIns(cam, _scene.Depth);
            ps.SetMaterial(pass.material);
            RL.DrawTextureRec(_scene.Texture, new Rectangle(0, 0, _w, -_h), Vector2.Zero, RColor.White);
            // Leaving shader mode flushes the queued quad, so it is drawn with this shader and
            // before blending comes back.
            RL.EndShaderMode();
            Rlgl.EnableColorBlend();
            RL.EndTextureMode();
            // Makes the result the new _scene, which the next pass reads.
            SwapColour(ref _scene, ref _temp);
        }
    }

    // A temporary the size of the picture, bilinear like it, so the two can trade colour textures.
    private static RenderTexture2D LoadTemp(int w, int h)
    {
        var rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    /// <summary>Copying a full-size temporary back into the picture is a trade of colour textures, not a
    /// full-screen draw; the temporary then holds the old picture, which nothing reads.</summary>
    private static void SwapColour(ref RenderTexture2D scene, ref RenderTexture2D temp)
    {
        // Both textures must match in size, since each framebuffer keeps its own depth. Call it
        // with no texture mode open: attaching leaves the default framebuffer bound.
        var a = scene.Texture;
        var b = temp.Texture;
        Rlgl.FramebufferAttach(scene.Id, b.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(temp.Id, a.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // The structs must follow the attachments, or later reads would sample the texture now
        // being drawn to.
        scene.Texture = b;
        temp.Texture = a;
    }

    // Temporary textures of the renderer features, kept for reuse: a frame allocates none once they exist.
    private readonly Dictionary<int, RenderTexture2D> _temps = new();

    /// <summary>
    /// Carries out one command of a renderer feature. A temporary has to be requested before a blit
    /// names it.
    /// </summary>
    public void Execute(in RenderCommand c, Camera cam)
    {
        switch (c.kind)
        {
            case RenderCommandKind.GetTemporaryRT:
            {
                // A width or height of 0 or less means that side of the picture.
                int w = c.descriptor.width > 0 ? c.descriptor.width : _w, h = c.descriptor.height > 0 ? c.descriptor.height : _h;
                if (_temps.TryGetValue(c.tempId, out var rt))
                {
                    if (rt.Texture.Width == w && rt.Texture.Height == h) return;
                    // Same id but another size: the old texture is freed before its entry is
                    // replaced.
                    RL.UnloadRenderTexture(rt);
                }
                _temps[c.tempId] = LoadTemp(w, h);
                return;
            }
            case RenderCommandKind.ReleaseTemporaryRT:
                // Releasing keeps the texture, so the next request of the same id and size costs
                // nothing. It is freed on a size change or in Unload.
                return;
            case RenderCommandKind.Blit:
                Blit(c.source, c.destination, c.material, cam);
                return;
        }
    }

    /// <summary>
    /// Resolves an id to a target, false when no temporary was requested under it. The result is a
    /// copy of the struct, so a caller that changes it must store it back.
    /// </summary>
    private bool Target(RenderTargetIdentifier id, out RenderTexture2D rt)
    {
        if (id.isCameraTarget) { rt = _scene; return true; }
        return _temps.TryGetValue(id.id, out rt);
    }

    private void Blit(RenderTargetIdentifier src, RenderTargetIdentifier dst, Rendering.Material? material, Camera cam)
    {
        // A texture cannot be read and written in the same draw, so blitting a target onto itself
        // is refused along with unknown ids.
        if (src == dst || !Target(src, out var from) || !Target(dst, out var to))
        {
            Report("Blit", new InvalidOperationException($"cannot blit {src} to {dst}"));
            return;
        }
        if (material == null)
        {
            // At equal size a plain copy to the picture becomes a swap; the temporary is left
            // holding the old picture.
            if (dst.isCameraTarget && from.Texture.Width == _w && from.Texture.Height == _h)
            {
                SwapColour(ref _scene, ref from);
                // from is a copy: without storing it back, the entry would still name the texture
                // that now belongs to _scene, and both would later free it.
                _temps[src.id] = from;
                return;
            }
            RL.BeginTextureMode(to);
            CopyFlipped(from.Texture);
            RL.EndTextureMode();
            return;
        }
        var source = ShaderLibrary.Find(material.shader);
        var ps = source == null ? null : ShaderFor(source);
        // An unknown shader name, or one that does not compile, leaves the destination as it was.
        if (ps == null) return;
        RL.BeginTextureMode(to);
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(ps.shader);
        ps.SetBuiltIns(cam, _scene.Depth);
        ps.SetMaterial(material);
        RL.DrawTextureRec(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height), Vector2.Zero, RColor.White);
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
    }

    /// <summary>
    /// Compiles a source on first use and returns null for a broken one. The failure is cached, so
    /// its error is logged once.
    /// </summary>
    private PassShader? ShaderFor(string source)
    {
        if (_passShaders.TryGetValue(source, out var ps)) return ps.valid ? ps : null;
        ps = new PassShader(source);
        _passShaders[source] = ps;
        if (!ps.valid) Log.Error("A render pass shader did not compile; the pass is skipped");
        return ps.valid ? ps : null;
    }

    /// <summary>PNG of the last picture (UI included), scaled up by <paramref name="superSize"/>.</summary>
    public bool Capture(string path, int superSize)
    {
        if (!_hasFrame)
        {
            Log.Error($"Screenshot {path} failed: nothing has been drawn yet");
            return false;
        }
        try
        {
            // Getting the full path can throw on a malformed path as well, so it sits inside the
            // try.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot {path} failed: {e.Message}");
            return false;
        }
        // Queued draws must reach the texture before it is read back.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromTexture(_scene.Texture);
        // The texture is read bottom row first, while image files start at the top.
        RL.ImageFlipVertical(ref img);
        // Enlarges the finished picture without rendering again: 1280 by 720 with 2 gives 2560 by
        // 1440. Values of 1 or less leave the size alone.
        if (superSize > 1) RL.ImageResize(ref img, img.Width * superSize, img.Height * superSize);
        bool ok = RL.ExportImage(img, path);
        // The image lives in main memory and is freed whether or not the export worked.
        RL.UnloadImage(img);
        if (!ok) Log.Error($"Screenshot {path} failed: the file could not be written");
        else Log.Info($"Screenshot {path}");
        return ok;
    }

    /// <summary>
    /// Frees the GPU objects, so it must run while the GL context still exists. Clearing the
    /// dictionaries keeps a second call from freeing their entries twice.
    /// </summary>
    public void Unload()
    {
        if (_hasTargets) UnloadTargets();
        foreach (var rt in _temps.Values) RL.UnloadRenderTexture(rt);
        _temps.Clear();
        foreach (var ps in _passShaders.Values) ps.Unload();
        _passShaders.Clear();
        ui.Unload();
        _meshes.Unload();
        _lit.Unload();
    }

    /// <summary>A compiled full-screen pass shader and its uniform locations, looked up once per name.</summary>
    private sealed class PassShader
    {
        public readonly RShader shader;
        public readonly bool valid;
        /// <summary>
        /// Absent names are stored as -1, which the Set overloads skip, so a shader need not
        /// declare every value offered to it.
        /// </summary>
        private readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);

        public PassShader(string fragment)
        {
            shader = RL.LoadShaderFromMemory(null, fragment);
            // On a compile failure raylib hands back its default shader, which passes as valid, so
            // the id is compared as well.
            valid = RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        }

        private int Loc(string name)
        {
            if (!_locs.TryGetValue(name, out var l)) _locs[name] = l = RL.GetShaderLocation(shader, name);
            return l;
        }

        private void Set(string name, float v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(shader, l, v, ShaderUniformDataType.Float); }
        private void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(shader, l, v, ShaderUniformDataType.Vec3); }
        private void Set(string name, Vector4 v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(shader, l, v, ShaderUniformDataType.Vec4); }

        public void SetBuiltIns(Camera cam, Texture2D depth)
        {
            int dl = Loc("depthTexture");
            if (dl >= 0) RL.SetShaderValueTexture(shader, dl, depth);
            var t = cam.transform;
            // Still the planes DrawCamera set for this camera, with its limits applied.
            Set("_ZNear", (float)Rlgl.GetCullDistanceNear());
            Set("_ZFar", (float)Rlgl.GetCullDistanceFar());
            // The camera vectors go in without ToRl, unlike the ones used for drawing, so shaders
            // see them in the game's own coordinates.
            Set("_CameraPosition", t.position);
            Set("_CameraForward", t.forward);
            Set("_CameraRight", t.right);
            Set("_CameraUp", t.up);
            // Half the vertical angle: a field of view of 60 degrees gives tan 30, about 0.577.
            Set("_TanHalfFov", MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
            Set("_Aspect", cam.aspect);
            // Set after the built-ins, so a global value of the same name replaces one.
            foreach (var (k, v) in Rendering.Shader.floats) Set(k, v);
            foreach (var (k, v) in Rendering.Shader.vectors) Set(k, v);
            foreach (var (k, v) in Rendering.Shader.colors) Set(k, new Vector4(v.r, v.g, v.b, v.a));
        }

        /// <summary>
        /// Called after SetBuiltIns, so the material wins over globals of the same name, and
        /// m.color wins over a "_Color" entry in its own tables. With null, the uniforms keep what
        /// they last held.
        /// </summary>
        public void SetMaterial(Rendering.Material? m)
        {
            if (m == null) return;
            foreach (var (k, v) in m.floats) Set(k, v);
            foreach (var (k, v) in m.colors) Set(k, new Vector4(v.r, v.g, v.b, v.a));
            foreach (var (k, v) in m.vectors) Set(k, v);
            Set("_Color", new Vector4(m.color.r, m.color.g, m.color.b, m.color.a));
        }

        /// <summary>
        /// An invalid shader may carry the id of raylib's shared default, which must not be deleted
        /// here.
        /// </summary>
        public void Unload() { if (valid) RL.UnloadShader(shader); }
    }
}
