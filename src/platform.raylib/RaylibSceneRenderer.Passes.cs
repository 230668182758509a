using System.Numerics;
using Raylib_cs;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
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
            RL.BeginTextureMode(_temp);
            Rlgl.DisableColorBlend();
            RL.BeginShaderMode(ps.shader);
            // Samplers bound here survive only until the next batch flush, so no flush may come between.
            ps.SetBuiltIns(cam, _scene.Depth);
            ps.SetMaterial(pass.material);
            RL.DrawTextureRec(_scene.Texture, new Rectangle(0, 0, _w, -_h), Vector2.Zero, RColor.White);
            RL.EndShaderMode();
            Rlgl.EnableColorBlend();
            RL.EndTextureMode();
            RL.BeginTextureMode(_scene);
            CopyFlipped(_temp.Texture);
            RL.EndTextureMode();
        }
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
        private readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);

        public PassShader(string fragment)
        {
            shader = RL.LoadShaderFromMemory(null, fragment);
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
            Set("_Color", new Vector4(m.color.r, m.color.g, m.color.b, m.color.a));
        }

        public void Unload() { if (valid) RL.UnloadShader(shader); }
    }
}
