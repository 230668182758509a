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

    private static bool Visible(Renderer r, int mask) => r.isActiveAndEnabled && (mask & (1 << r.gameObject.layer)) != 0;

    private void DrawMesh(MeshRenderer mr)
    {
        if (mr.mesh == PrimitiveMesh.None) return;
        var m = mr.sharedMaterial;
        var color = m?.color ?? Rendering.Color.white;
        var world = mr.transform.localToWorldMatrix;
        if (PrimitiveMeshes.HasOffset(mr.mesh, out var offset)) world = offset * world;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        bool lit = m == null || (m.lit && !m.shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase));
        if (_lit.valid) _lit.SetSurface(m != null ? Rgb(m.emission) : Vector3.Zero, lit, m != null && m.floats.TryGetValue("_RythemGlow", out var glow) ? glow : 0f);
        RL.DrawMesh(_meshes.Get(mr.mesh), _material, ToRlModel(world));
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

    private static void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var parts = ps.particles;
        if (parts.Length == 0) return;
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
