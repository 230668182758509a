using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Updraft.Platform.Raylib;

// Full-screen passes: each blits the picture through its GLSL shader.
internal sealed unsafe partial class RaylibSceneRenderer
{
    /// <summary>Draws a render texture over the whole current target the right way up, replacing what is there.</summary>
    private void CopyFlipped(Texture2D tex)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void RunPasses(Camera cam)
    {
        var passes = RenderPipeline.passes;
        for (int i = 0; i < passes.Count; i++)
        {
            var pass = passes[i];
            bool run;
            try { run = pass.Prepare(cam); }
            catch (Exception e) { Log.Error($"Render pass {pass.GetType().Name} failed: {e}"); continue; }
            if (!run) continue;
            var ps = ShaderFor(pass.fragmentShader);
            if (ps == null) continue;
            Resolve();
            if (ps.overSource)
            {
                // The picture moves to the temporary, the pass blends over it there, and it moves back.
                SwapColour(ref _scene, ref _temp);
                DrawOver(_temp, ps, pass.material, cam);
                SwapColour(ref _scene, ref _temp);
                continue;
            }
            RL.BeginTextureMode(_temp);
            Rlgl.DisableColorBlend();
            RL.BeginShaderMode(ps.shader);
            // Samplers bound here survive only until the next batch flush, so no flush may come between.
            ps.SetBuiltIns(cam, _scene.Depth);
            ps.SetMaterial(pass.material);
            DrawPassQuad(_scene.Texture, ps.hasVertexStage);
            RL.EndShaderMode();
            Rlgl.EnableColorBlend();
            RL.EndTextureMode();
            SwapColour(ref _scene, ref _temp);
        }
    }

    /// <summary>Draws a pass that blends over the source (see <see cref="PassShader.overSource"/>) over the
    /// picture that <paramref name="target"/> holds. The picture's depth texture is not attached to
    /// <paramref name="target"/>, so sampling it is safe.</summary>
    // The quad's texture is any picture-sized one not drawn into here; the shader does not sample it.
    private void DrawOver(RenderTexture2D target, PassShader ps, Rendering.Material? material, Camera cam)
        => DrawPass(target, ps, material, cam, _scene.Texture, over: true);

    /// <summary>One full-screen draw of a pass shader into <paramref name="target"/>: blended over what it
    /// holds, or replacing it.</summary>
    private void DrawPass(RenderTexture2D target, PassShader ps, Rendering.Material? material, Camera cam, Texture2D quad, bool over)
    {
        RL.BeginTextureMode(target);
        if (over) BeginKeepAlphaBlend();
        else Rlgl.DisableColorBlend();
        RL.BeginShaderMode(ps.shader);
        // Samplers bound here survive only until the next batch flush, so no flush may come between.
        ps.SetBuiltIns(cam, _scene.Depth);
        ps.SetMaterial(material);
        DrawPassQuad(quad, ps.hasVertexStage);
        RL.EndShaderMode();
        if (over) RL.EndBlendMode();
        else Rlgl.EnableColorBlend();
        RL.EndTextureMode();
    }

    private const int GridColumns = 12, GridRows = 24;

    /// <summary>Draws <paramref name="tex"/> over the whole target the right way up (texture v = 1 at the top),
    /// as one quad, or, for a shader with its own vertex stage, as a grid of quads, so that what it
    /// computes per vertex follows curves across the screen.</summary>
    private static void DrawPassQuad(Texture2D tex, bool grid)
        => DrawPassQuad(tex, grid, new Rectangle(0, 0, tex.Width, tex.Height));

    /// <summary>As above, over <paramref name="to"/> (target pixels, y down): the texture coordinates still
    /// run over the whole texture.</summary>
    private static void DrawPassQuad(Texture2D tex, bool grid, Rectangle to)
    {
        if (!grid)
        {
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), to, Vector2.Zero, 0, RColor.White);
            return;
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        float w = to.Width, h = to.Height;
        for (int r = 0; r < GridRows; r++)
        {
            float y0 = h * r / GridRows, y1 = h * (r + 1) / GridRows;
            for (int c = 0; c < GridColumns; c++)
            {
                float x0 = w * c / GridColumns, x1 = w * (c + 1) / GridColumns;
                // Counter-clockwise on screen (y down), as raylib draws its own quads.
                Rlgl.TexCoord2f(x0 / w, 1f - y0 / h); Rlgl.Vertex2f(to.X + x0, to.Y + y0);
                Rlgl.TexCoord2f(x0 / w, 1f - y1 / h); Rlgl.Vertex2f(to.X + x0, to.Y + y1);
                Rlgl.TexCoord2f(x1 / w, 1f - y1 / h); Rlgl.Vertex2f(to.X + x1, to.Y + y1);
                Rlgl.TexCoord2f(x1 / w, 1f - y0 / h); Rlgl.Vertex2f(to.X + x1, to.Y + y0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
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
        var a = scene.Texture;
        var b = temp.Texture;
        Rlgl.FramebufferAttach(scene.Id, b.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(temp.Id, a.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        scene.Texture = b;
        temp.Texture = a;
    }

    // Temporary textures of the renderer features, kept for reuse: a frame allocates none once they exist.
    private readonly Dictionary<int, RenderTexture2D> _temps = new();

    public void Execute(in RenderCommand c, Camera cam)
    {
        switch (c.kind)
        {
            case RenderCommandKind.GetTemporaryRT:
            {
                int w = c.descriptor.width > 0 ? c.descriptor.width : _w, h = c.descriptor.height > 0 ? c.descriptor.height : _h;
                if (_temps.TryGetValue(c.tempId, out var rt))
                {
                    if (rt.Texture.Width == w && rt.Texture.Height == h) return;
                    RL.UnloadRenderTexture(rt);
                }
                _temps[c.tempId] = LoadTemp(w, h);
                return;
            }
            case RenderCommandKind.ReleaseTemporaryRT:
                return;
            case RenderCommandKind.Blit:
                Blit(c.source, c.destination, c.material, cam);
                return;
        }
    }

    private bool Target(RenderTargetIdentifier id, out RenderTexture2D rt)
    {
        if (id.isCameraTarget) { rt = _scene; return true; }
        return _temps.TryGetValue(id.id, out rt);
    }

    private void Blit(RenderTargetIdentifier src, RenderTargetIdentifier dst, Rendering.Material? material, Camera cam)
    {
        if (src == dst || !Target(src, out var from) || !Target(dst, out var to))
        {
            Report("Blit", new InvalidOperationException($"cannot blit {src} to {dst}"));
            return;
        }
        if (material == null)
        {
            if (dst.isCameraTarget && from.Texture.Width == _w && from.Texture.Height == _h)
            {
                // The copy back of a picture that waits for a deferred pass: the pass goes on waiting, now
                // for the camera target.
                bool carry = _pending != null && _pendingHolder == src.id;
                if (!carry) Resolve();
                SwapColour(ref _scene, ref from);
                _temps[src.id] = from;
                if (carry) _pendingHolder = CameraTarget;
                return;
            }
            Resolve();
            RL.BeginTextureMode(to);
            CopyFlipped(from.Texture);
            RL.EndTextureMode();
            return;
        }
        Resolve();
        var source = ShaderLibrary.Find(material.shader);
        var ps = source == null ? null : ShaderFor(source);
        if (ps == null) return;
        if (ps.overSource && src.isCameraTarget && !dst.isCameraTarget && to.Texture.Width == _w && to.Texture.Height == _h)
        {
            // The picture moves into the destination and the pass blends over it there, with no read of
            // the source colour per pixel. The camera target keeps the destination's old texture until the
            // copy back, which is then a trade of textures again.
            SwapColour(ref _scene, ref to);
            _temps[dst.id] = to;
            if (CanDefer) Defer(ps, material, cam, dst.id);
            else DrawOver(to, ps, material, cam);
            return;
        }
        DrawPass(to, ps, material, cam, from.Texture, over: false);
    }

    private PassShader? ShaderFor(string source)
    {
        if (_passShaders.TryGetValue(source, out var ps)) return ps.valid ? ps : null;
        ps = new PassShader(source);
        _passShaders[source] = ps;
        if (!ps.valid) Log.Error("A render pass shader did not compile; the pass is skipped");
        return ps.valid ? ps : null;
    }

    /// <summary>A compiled full-screen pass shader and its uniform locations, looked up once per name.</summary>
    private sealed class PassShader
    {
        public readonly RShader shader;
        public readonly bool valid;
        /// <summary>The shader defines BLEND_OVER_SOURCE: it does not read <c>texture0</c>; its colour covers
        /// the source pixel by its alpha (out = mix(source, colour, alpha)), which blending does a little more
        /// cheaply than a texture read per pixel on the software renderer.</summary>
        public readonly bool overSource;
        /// <summary>The source has a vertex stage too (between <c>#ifdef VERTEX</c> and its <c>#else</c>; the
        /// fragment stage follows), compiled with VERTEX defined; the pass is then drawn as a grid of quads.</summary>
        public readonly bool hasVertexStage;
        private readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);

        private readonly string _source;
        private PassShader? _mixing;
        private bool _mixingTried;

        public PassShader(string fragment, bool mixing = false)
        {
            _source = fragment;
            overSource = Regex.IsMatch(fragment, @"^\s*#define\s+BLEND_OVER_SOURCE\b", RegexOptions.Multiline);
            hasVertexStage = Regex.IsMatch(fragment, @"^\s*#ifdef\s+VERTEX\b", RegexOptions.Multiline);
            string? vertex = null;
            if (hasVertexStage) vertex = AfterVersion(fragment, "#define VERTEX\n");
            if (mixing)
            {
                // The pass's own main becomes a function; the new main mixes its colour over texture0 by its alpha.
                fragment = AfterVersion(fragment, "#define main passMain\n") + """

                    #undef main
                    uniform sampler2D texture0;
                    void main()
                    {
                        passMain();
                        finalColor = vec4(mix(texture(texture0, fragTexCoord).rgb, finalColor.rgb, finalColor.a), 1.0);
                    }

                    """;
            }
            shader = RL.LoadShaderFromMemory(vertex, fragment);
            valid = RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        }

        // #version has to stay first: additions go after that line.
        private static string AfterVersion(string source, string lines)
        {
            int eol = source.IndexOf('\n');
            return eol < 0 ? source : source[..(eol + 1)] + lines + source[(eol + 1)..];
        }

        /// <summary>For a pass blended over the source: the same pass reading the source from
        /// <c>texture0</c> and mixing itself over it, so that one draw replaces a copy and a blended pass.
        /// Null when it does not compile (a shader without <c>fragTexCoord</c> or <c>finalColor</c>).</summary>
        public PassShader? Mixing()
        {
            if (_mixingTried) return _mixing;
            _mixingTried = true;
            if (!overSource) return null;
            var m = new PassShader(_source, mixing: true);
            if (m.valid) _mixing = m;
            return _mixing;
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
            SetDepth(depth);
            SetUniforms(cam);
        }

        /// <summary>Binds the depth texture for the next draw only (samplers last until the batch is drawn).</summary>
        public void SetDepth(Texture2D depth)
        {
            int dl = Loc("depthTexture");
            if (dl >= 0) RL.SetShaderValueTexture(shader, dl, depth);
        }

        /// <summary>The camera's values and the global ones; the program keeps them until they are set again.</summary>
        public void SetUniforms(Camera cam)
        {
            var t = cam.transform;
            Set("_ZNear", (float)Rlgl.GetCullDistanceNear());
            Set("_ZFar", (float)Rlgl.GetCullDistanceFar());
            Set("_CameraPosition", t.position);
            Set("_CameraForward", t.forward);
            Set("_CameraRight", t.right);
            Set("_CameraUp", t.up);
            Set("_TanHalfFov", MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
            Set("_Aspect", cam.aspect);
            foreach (var (k, v) in Rendering.Shader.floats) Set(k, v);
            foreach (var (k, v) in Rendering.Shader.vectors) Set(k, v);
            foreach (var (k, v) in Rendering.Shader.colors) Set(k, new Vector4(v.r, v.g, v.b, v.a));
        }

        public void SetMaterial(Rendering.Material? m)
        {
            if (m == null) return;
            foreach (var (k, v) in m.floats) Set(k, v);
            foreach (var (k, v) in m.colors) Set(k, new Vector4(v.r, v.g, v.b, v.a));
            foreach (var (k, v) in m.vectors) Set(k, v);
            Set("_Color", new Vector4(m.color.r, m.color.g, m.color.b, m.color.a));
        }

        public void Unload()
        {
            if (valid) RL.UnloadShader(shader);
            _mixing?.Unload();
        }
    }
}
