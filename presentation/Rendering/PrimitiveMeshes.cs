/*
 * Builds seven unit-sized meshes in the constructor and stores them, with a placement matrix, in
 * two arrays that share the enum value as index. A caller takes the mesh from the indexer and must
 * apply Placement before its own scale and world matrix, as some raylib shapes stand on y = 0.
 * Construction and Dispose both talk to the GPU, so the window has to be open for both.
 */
using System.Numerics;
using Pellor.Engine;
using Raylib_cs;

namespace Pellor.Presentation.Rendering;

/// <summary>
/// The GPU meshes of the built-in primitives, made once per window, each with the placement
/// that brings raylib's generated shape to the engine's unit size and centre.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    /// <summary>
    /// Indexed by the integer value of PrimitiveMesh, so a new kind needs a longer pair of arrays
    /// and its own Set call.
    /// </summary>
    private readonly Mesh[] _meshes = new Mesh[7];
    private readonly Matrix4x4[] _base = new Matrix4x4[7];

    public PrimitiveMeshes()
    {
        Set(PrimitiveMesh.Sphere, Raylib.GenMeshSphere(0.5f, 16, 24), Matrix4x4.Identity);
        Set(PrimitiveMesh.Cube, Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity);
        Set(PrimitiveMesh.Capsule, Capsule(0.5f, 2f, 8, 24), Matrix4x4.Identity);
        // raylib builds this cylinder from y = 0 up to 2; moving it down by 1 centres it at -1 to
        // 1. The cone, from 0 to 1, needs only 0.5.
        Set(PrimitiveMesh.Cylinder, Raylib.GenMeshCylinder(0.5f, 2f, 24), Matrix4x4.CreateTranslation(0, -1f, 0));
        Set(PrimitiveMesh.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity);
        Set(PrimitiveMesh.Cone, Raylib.GenMeshCone(0.5f, 1f, 24), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        Set(PrimitiveMesh.Disc, Raylib.GenMeshPoly(32, 0.5f), Matrix4x4.Identity);
    }

    private void Set(PrimitiveMesh kind, Mesh mesh, Matrix4x4 placement)
    {
        _meshes[(int)kind] = mesh;
        _base[(int)kind] = placement;
    }

    public ref readonly Mesh this[PrimitiveMesh kind] => ref _meshes[(int)kind];
    public Matrix4x4 Placement(PrimitiveMesh kind) => _base[(int)kind];

    /// <summary>
    /// A capsule along Y, centred: two half spheres joined by a cylinder. Triangles wind
    /// counter-clockwise seen from outside, like raylib's own shapes.
    /// </summary>
    private static Mesh Capsule(float radius, float height, int halfRings, int segments)
    {
        // Both caps own an equator ring, so 8 half rings give 18 rings; with 25 columns that is
        // 450 vertices and 816 triangles, well inside the ushort index range.
        int rings = 2 * (halfRings + 1);
        // The extra column repeats the first position with u = 1, so the texture closes at the
        // seam.
        int cols = segments + 1;
        int vertexCount = rings * cols;
        int triangleCount = (rings - 1) * segments * 2;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort))),
        };
        float half = height * 0.5f - radius;
        int v = 0;
        for (int i = 0; i < rings; i++)
        {
            // Top cap rings then bottom cap rings; the two equator rings make the straight part.
            bool top = i <= halfRings;
            // phi runs from 0 at the top pole to pi at the bottom one. With 8 half rings, i = 8
            // and i = 9 both give pi / 2, but cy differs, which leaves the straight wall between
            // them.
            float phi = top ? MathF.PI * 0.5f * i / halfRings : MathF.PI * 0.5f * (1f + (i - halfRings - 1) / (float)halfRings);
            float cy = top ? half : -half;
            for (int j = 0; j < cols; j++)
            {
                float theta = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, cy, 0);
                mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
                mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = j / (float)segments; mesh.TexCoords[v * 2 + 1] = i / (float)(rings - 1);
                v++;
            }
        }
        int k = 0;
        for (int i = 0; i < rings - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                ushort a = (ushort)(i * cols + j), b = (ushort)((i + 1) * cols + j);
                ushort c = (ushort)((i + 1) * cols + j + 1), d = (ushort)(i * cols + j + 1);
                mesh.Indices[k++] = a; mesh.Indices[k++] = c; mesh.Indices[k++] = b;
                mesh.Indices[k++] = a; mesh.Indices[k++] = d; mesh.Indices[k++] = c;
            }
        // Fills in the mesh's GPU ids through the ref, so it must run before the struct is
        // returned by value.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i].VaoId != 0) Raylib.UnloadMesh(_meshes[i]);
    }
}
