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
    // Raylib's cylinder stands on y = 0; this centres it.
    private static readonly Matrix4x4 CylinderOffset = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    public PrimitiveMeshes()
    {
        _meshes[(int)PrimitiveMesh.Box] = RL.GenMeshCube(1, 1, 1);
        _meshes[(int)PrimitiveMesh.Sphere] = RL.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)PrimitiveMesh.Cylinder] = RL.GenMeshCylinder(0.5f, 1f, 24);
        _meshes[(int)PrimitiveMesh.Capsule] = Capsule(0.5f, 0.5f, 8, 24);
        _meshes[(int)PrimitiveMesh.Quad] = Quad();
    }

    public ref Mesh Get(PrimitiveMesh kind) => ref _meshes[(int)kind];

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

    /// <summary>Two hemispheres pulled apart by <paramref name="halfGap"/> with the wall between them.</summary>
    private static Mesh Capsule(float radius, float halfGap, int ringsPerCap, int slices)
    {
        int rings = (ringsPerCap + 1) * 2, cols = slices + 1;
        int vertexCount = rings * cols;
        int triangleCount = (rings - 1) * slices * 2;
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = triangleCount };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort)));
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
    }
}
