using System.Numerics;
using Raylib_cs;
using Updraft.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Updraft.Platform.Raylib;

/// <summary>The built-in meshes, generated once per window: box 1×1×1, sphere of diameter 1, cylinder of
/// diameter 1 and height 1, capsule of diameter 1 and height 2 (along y), quad 1×1 facing the camera (-z).</summary>
internal sealed unsafe class PrimitiveMeshes
{
    private readonly Mesh[] _meshes = new Mesh[6];
    // Coarser spheres, capsules and cylinders for small ones on screen, by the largest on-screen radius
    // (drawn pixels) each still draws within about a pixel of the round outline: 8, 12 and 16 slices
    // (cylinders 12, 16 and 16).
    private readonly Mesh[] _sphereLods = new Mesh[3], _capsuleLods = new Mesh[3], _cylinderLods = new Mesh[3];
    private static readonly float[] LodPixels = [12f, 28f, 50f];
    // Raylib's cylinder stands on y = 0; this centres it.
    private static readonly Matrix4x4 CylinderOffset = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    public PrimitiveMeshes()
    {
        _meshes[(int)PrimitiveMesh.Box] = RL.GenMeshCube(1, 1, 1);
        _meshes[(int)PrimitiveMesh.Sphere] = Sphere(0.5f, 16, 24);
        _meshes[(int)PrimitiveMesh.Cylinder] = Cylinder(0.5f, 1f, 24);
        _meshes[(int)PrimitiveMesh.Capsule] = Capsule(0.5f, 0.5f, 8, 24);
        _meshes[(int)PrimitiveMesh.Quad] = Quad();
        _sphereLods[0] = Sphere(0.5f, 6, 8);
        _sphereLods[1] = Sphere(0.5f, 8, 12);
        _sphereLods[2] = Sphere(0.5f, 11, 16);
        _capsuleLods[0] = Capsule(0.5f, 0.5f, 3, 8);
        _capsuleLods[1] = Capsule(0.5f, 0.5f, 4, 12);
        _capsuleLods[2] = Capsule(0.5f, 0.5f, 6, 16);
        // A cylinder's wall lit per vertex shows bands below 16 slices, on the jump points' discs too; only
        // the smallest go to 12.
        _cylinderLods[0] = Cylinder(0.5f, 1f, 12);
        _cylinderLods[1] = _cylinderLods[2] = Cylinder(0.5f, 1f, 16);
    }

    public ref Mesh Get(PrimitiveMesh kind) => ref _meshes[(int)kind];

    /// <summary>The mesh to draw for a bounding radius of <paramref name="pixelRadius"/> picture pixels.</summary>
    public ref Mesh Get(PrimitiveMesh kind, float pixelRadius)
    {
        if (kind is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder)
        {
            float round = RoundRadius(kind, pixelRadius);
            var lods = kind switch { PrimitiveMesh.Sphere => _sphereLods, PrimitiveMesh.Capsule => _capsuleLods, _ => _cylinderLods };
            for (int i = 0; i < LodPixels.Length; i++)
                if (round <= LodPixels[i]) return ref lods[i];
        }
        return ref _meshes[(int)kind];
    }

    /// <summary>True when <see cref="Get(PrimitiveMesh, float)"/> gives one of the coarser round meshes for
    /// this size whose facets would show lit per vertex (a cylinder's flat caps and straight walls do not).</summary>
    public static bool IsCoarse(PrimitiveMesh kind, float pixelRadius)
        => kind is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule && RoundRadius(kind, pixelRadius) <= LodPixels[^1];

    // The radius of the round outline for a bounding radius: a capsule's bound is twice it; a cylinder's
    // round radius is at most its bound.
    private static float RoundRadius(PrimitiveMesh kind, float pixelRadius)
        => kind == PrimitiveMesh.Capsule ? pixelRadius * 0.5f : pixelRadius;

    /// <summary>Radius of the sphere about the mesh's centre (after <see cref="HasOffset"/>) that holds it, for culling.</summary>
    public static float BoundingRadius(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Box => 0.8661f,
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Cylinder => 0.7072f,
        PrimitiveMesh.Capsule => 1f,
        PrimitiveMesh.Quad => 0.7072f,
        _ => 0f,
    };

    /// <summary>The mesh-space adjustment (raylib row-vector convention) applied before the object's matrix.</summary>
    public static bool HasOffset(PrimitiveMesh kind, out Matrix4x4 offset)
    {
        offset = CylinderOffset;
        return kind == PrimitiveMesh.Cylinder;
    }

    private static Mesh Quad()
    {
        var mesh = new Mesh { VertexCount = 4, TriangleCount = 2 };
        mesh.Vertices = (float*)RL.MemAlloc(4 * 3 * sizeof(float));
        mesh.Normals = (float*)RL.MemAlloc(4 * 3 * sizeof(float));
        mesh.TexCoords = (float*)RL.MemAlloc(4 * 2 * sizeof(float));
        mesh.Indices = (ushort*)RL.MemAlloc(6 * sizeof(ushort));
        float[] xy = [-0.5f, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f];
        for (int i = 0; i < 4; i++)
        {
            mesh.Vertices[i * 3] = xy[i * 2];
            mesh.Vertices[i * 3 + 1] = xy[i * 2 + 1];
            mesh.Vertices[i * 3 + 2] = 0;
            // Facing -z in game space is +z in raylib space.
            mesh.Normals[i * 3] = 0; mesh.Normals[i * 3 + 1] = 0; mesh.Normals[i * 3 + 2] = 1;
            mesh.TexCoords[i * 2] = xy[i * 2] + 0.5f;
            mesh.TexCoords[i * 2 + 1] = 0.5f - xy[i * 2 + 1];
        }
        ushort[] idx = [0, 1, 2, 0, 2, 3];
        for (int i = 0; i < 6; i++) mesh.Indices[i] = idx[i];
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Mesh Allocate(int vertexCount, int triangleCount)
    {
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = triangleCount };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort)));
        return mesh;
    }

    private static void Put(ref Mesh mesh, int v, Vector3 p, Vector3 n, float u, float t)
    {
        mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
        mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
        mesh.TexCoords[v * 2] = u; mesh.TexCoords[v * 2 + 1] = t;
    }

    /// <summary>The same rings and slices as raylib's sphere (poles on z), but indexed: raylib's copies
    /// every corner of every triangle, so the software renderer shaded each vertex about five times.</summary>
    private static Mesh Sphere(float radius, int rings, int slices)
    {
        int cols = slices + 1;
        var mesh = Allocate((rings + 1) * cols, rings * slices * 2);
        for (int r = 0, v = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int c = 0; c <= slices; c++, v++)
            {
                float theta = MathF.PI * 2f * c / slices;
                var n = new Vector3(MathF.Cos(theta) * MathF.Sin(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(phi));
                Put(ref mesh, v, n * radius, n, c / (float)slices, r / (float)rings);
            }
        }
        int t = 0;
        for (int r = 0; r < rings; r++)
            for (int c = 0; c < slices; c++)
            {
                ushort a = (ushort)(r * cols + c), b = (ushort)(a + 1), d = (ushort)(a + cols), e = (ushort)(d + 1);
                mesh.Indices[t++] = a; mesh.Indices[t++] = d; mesh.Indices[t++] = b;
                mesh.Indices[t++] = b; mesh.Indices[t++] = d; mesh.Indices[t++] = e;
            }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Standing on y = 0 like raylib's, with the same slices, but one band for the wall (raylib
    /// splits it into eight that light exactly alike) and indexed.</summary>
    private static Mesh Cylinder(float radius, float height, int slices)
    {
        int cols = slices + 1;
        // Wall: two rings of cols; each cap: a centre and a ring of its own (its normals differ).
        var mesh = Allocate(cols * 2 + (cols + 1) * 2, slices * 4);
        int v = 0;
        for (int c = 0; c <= slices; c++)
        {
            float theta = MathF.PI * 2f * c / slices;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            Put(ref mesh, v++, n * radius, n, c / (float)slices, 1);
            Put(ref mesh, v++, n * radius + new Vector3(0, height, 0), n, c / (float)slices, 0);
        }
        int bottom = v;
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? 0 : height;
            var n = new Vector3(0, cap == 0 ? -1 : 1, 0);
            Put(ref mesh, v++, new Vector3(0, y, 0), n, 0.5f, 0.5f);
            for (int c = 0; c <= slices; c++)
            {
                float theta = MathF.PI * 2f * c / slices;
                float x = MathF.Sin(theta), z = MathF.Cos(theta);
                Put(ref mesh, v++, new Vector3(x * radius, y, z * radius), n, 0.5f + x * 0.5f, 0.5f + z * 0.5f);
            }
        }
        int t = 0;
        for (int c = 0; c < slices; c++)
        {
            ushort a = (ushort)(c * 2), b = (ushort)(a + 1), d = (ushort)(a + 2), e = (ushort)(a + 3);
            mesh.Indices[t++] = a; mesh.Indices[t++] = d; mesh.Indices[t++] = b;
            mesh.Indices[t++] = b; mesh.Indices[t++] = d; mesh.Indices[t++] = e;
        }
        for (int cap = 0; cap < 2; cap++)
        {
            int centre = bottom + cap * (cols + 1);
            for (int c = 0; c < slices; c++)
            {
                ushort m = (ushort)centre, p = (ushort)(centre + 1 + c), q = (ushort)(centre + 2 + c);
                mesh.Indices[t++] = m;
                if (cap == 0) { mesh.Indices[t++] = q; mesh.Indices[t++] = p; }
                else { mesh.Indices[t++] = p; mesh.Indices[t++] = q; }
            }
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Two hemispheres pulled apart by <paramref name="halfGap"/> with the wall between them.</summary>
    private static Mesh Capsule(float radius, float halfGap, int ringsPerCap, int slices)
    {
        int rings = (ringsPerCap + 1) * 2, cols = slices + 1;
        int vertexCount = rings * cols;
        int triangleCount = (rings - 1) * slices * 2;
        var mesh = Allocate(vertexCount, triangleCount);
        int v = 0;
        for (int r = 0; r < rings; r++)
        {
            bool top = r <= ringsPerCap;
            int k = top ? r : r - 1;
            float phi = MathF.PI * 0.5f * k / ringsPerCap;
            float ny = MathF.Cos(phi), s = MathF.Sin(phi);
            float y = ny * radius + (top ? halfGap : -halfGap);
            for (int c = 0; c < cols; c++, v++)
            {
                float theta = MathF.PI * 2f * c / slices;
                float nx = s * MathF.Cos(theta), nz = s * MathF.Sin(theta);
                mesh.Vertices[v * 3] = nx * radius; mesh.Vertices[v * 3 + 1] = y; mesh.Vertices[v * 3 + 2] = nz * radius;
                mesh.Normals[v * 3] = nx; mesh.Normals[v * 3 + 1] = ny; mesh.Normals[v * 3 + 2] = nz;
                mesh.TexCoords[v * 2] = c / (float)slices; mesh.TexCoords[v * 2 + 1] = r / (float)(rings - 1);
            }
        }
        int t = 0;
        for (int r = 0; r < rings - 1; r++)
            for (int c = 0; c < slices; c++)
            {
                ushort a = (ushort)(r * cols + c), b = (ushort)(a + 1), d = (ushort)(a + cols), e = (ushort)(d + 1);
                mesh.Indices[t++] = a; mesh.Indices[t++] = b; mesh.Indices[t++] = d;
                mesh.Indices[t++] = b; mesh.Indices[t++] = e; mesh.Indices[t++] = d;
            }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Unload()
    {
        for (int i = 1; i < _meshes.Length; i++)
            if (_meshes[i].VertexCount > 0) RL.UnloadMesh(_meshes[i]);
        foreach (var m in _sphereLods) RL.UnloadMesh(m);
        foreach (var m in _capsuleLods) RL.UnloadMesh(m);
        RL.UnloadMesh(_cylinderLods[0]);
        RL.UnloadMesh(_cylinderLods[1]);
    }
}
