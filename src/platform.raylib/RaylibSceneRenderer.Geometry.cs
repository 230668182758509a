using System.Numerics;
using Raylib_cs;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using static Updraft.Platform.Raylib.RaylibConvert;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Updraft.Platform.Raylib;

// Meshes, lines, trails and particles of one camera.
internal sealed unsafe partial class RaylibSceneRenderer
{
    // Blended surfaces draw farthest first so nearer ones blend over them; insertion sort, no allocation.
    private static void SortFarToNear(List<MeshRenderer> list, Vector3 eye)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float d = Vector3.DistanceSquared(item.transform.position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(list[j].transform.position, eye) < d) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    // The layer test first: it is cheap, and the active test walks the object's parents.
    private static bool Visible(Renderer r, int mask) => (mask & (1 << r.gameObject.layer)) != 0 && r.isActiveAndEnabled;

    private void DrawMesh(MeshRenderer mr, bool blended)
    {
        if (mr.mesh == PrimitiveMesh.None) return;
        var world = mr.transform.localToWorldMatrix;
        if (PrimitiveMeshes.HasOffset(mr.mesh, out var offset)) world = offset * world;
        // The longest of the three scaled axes bounds the mesh's sphere.
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float radius = PrimitiveMeshes.BoundingRadius(mr.mesh) * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        if (!_frustum.Intersects(world.Translation, radius, out float depth))
        {
            _stats.meshesCulled++;
            return;
        }
        var m = mr.sharedMaterial;
        var color = ToRl(m?.color ?? Rendering.Color.white);
        float pixels = _frustum.PixelRadius(radius, depth);
        bool perPixel = _litPixel.valid && PrimitiveMeshes.IsCoarse(mr.mesh, pixels);
        // Closed meshes hide their back faces: skip them, unless the object is mirrored (its winding turns),
        // seen through or around the eye (its inside shows).
        Cull(!blended && mr.mesh != PrimitiveMesh.Quad && world.GetDeterminant() > 1e-9f && !_frustum.EyeWithin(world.Translation, radius));
        ref var mesh = ref _meshes.Get(mr.mesh, pixels);
        _stats.meshDraws++;
        _stats.triangles += mesh.TriangleCount;
        var shader = perPixel ? _litPixel : _lit;
        if (!shader.valid)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            RL.DrawMesh(mesh, _material, ToRlModel(world));
            // DrawMesh leaves no program or vertex array bound: the next lit mesh binds its own again.
            _boundProgram = _boundVao = 0;
            return;
        }
        // Raylib's DrawMesh binds and unbinds the program, the default texture and the vertex array around
        // every mesh; on the software renderer each program switch validates the shaders again. Meshes
        // keep the lit program bound from one to the next (EndMeshDraws lets it go).
        if (_boundProgram != shader.shader.Id)
        {
            Rlgl.EnableShader(shader.shader.Id);
            _boundProgram = shader.shader.Id;
        }
        // Raylib's layout: the model matrix, then the camera's view and projection (column vectors).
        var model = ToRlModel(world);
        var mvp = _projection * (_view * model);
        Matrix4x4.Invert(model, out var inverse);
        shader.SetDraw(new Vector4(color.R, color.G, color.B, color.A) / 255f, m != null ? Rgb(m.emission) : Vector3.Zero,
            m == null || Lit(m), m != null && m.floats.TryGetValue("_RythemGlow", out var glow) ? glow : 0f, mvp, Matrix4x4.Transpose(inverse));
        if (_boundVao != mesh.VaoId)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            _boundVao = mesh.VaoId;
        }
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    private uint _boundProgram, _boundVao;
    private Matrix4x4 _view, _projection;

    /// <summary>Takes the camera's matrices for the meshes about to be drawn.</summary>
    private void BeginMeshDraws()
    {
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _boundProgram = _boundVao = 0;
    }

    /// <summary>Lets the program and vertex array of the last meshes go, before anything else draws.</summary>
    private void EndMeshDraws()
    {
        if (_boundVao != 0) Rlgl.DisableVertexArray();
        if (_boundProgram != 0) Rlgl.DisableShader();
        _boundProgram = _boundVao = 0;
    }

    private bool _culling;

    private void Cull(bool on)
    {
        if (on == _culling) return;
        _culling = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    // Most materials share a handful of shader names; the last one's answer is kept.
    private string? _lastShader;
    private bool _lastShaderUnlit;

    private bool Lit(Rendering.Material m)
    {
        if (!m.lit) return false;
        if (!ReferenceEquals(m.shader, _lastShader))
        {
            _lastShader = m.shader;
            _lastShaderUnlit = m.shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
        }
        return !_lastShaderUnlit;
    }

    private static void Segment(Vector3 a, Vector3 b, float wa, float wb, RColor ca, RColor cb, Vector3 cam)
    {
        var along = b - a;
        var side = Vector3.Cross(along, cam - a);
        float len = side.Length();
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
        if (n < 2) return;
        var t = lr.transform;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n - 1; i++)
        {
            var pa = lr.positions[i]; var pb = lr.positions[i + 1];
            if (!lr.useWorldSpace) { pa = t.TransformPoint(pa); pb = t.TransformPoint(pb); }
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
        if (n == 0 || tr.time <= 0) return;
        Rlgl.Begin(DrawMode.Triangles);
        // From the head (newest, start style) back to the oldest point (end style).
        var prev = tr.headPosition;
        float prevAge = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            var p = tr.GetPosition(i);
            float age = Math.Clamp(tr.GetAge(i) / tr.time, 0f, 1f);
            if (Vector3.DistanceSquared(p, prev) > 1e-10f)
                Segment(ToRl(prev), ToRl(p), tr.WidthAt(prevAge), tr.WidthAt(age), ToRl(tr.ColorAt(prevAge)), ToRl(tr.ColorAt(age)), cam);
            prev = p; prevAge = age;
        }
        Rlgl.End();
    }

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var parts = ps.particles;
        if (parts.Length == 0) return;
        _stats.particles += parts.Length;
        Rlgl.Begin(DrawMode.Triangles);
        foreach (ref readonly var p in parts)
        {
            var c = ToRl(p.color);
            var centre = ToRl(p.position);
            var r = right * (p.size * 0.5f); var u = up * (p.size * 0.5f);
            var a = centre - r - u; var b = centre + r - u; var d = centre + r + u; var e = centre - r + u;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        }
        Rlgl.End();
    }
}
