using Raylib_cs;
using EngineMesh = Pavoro.Engine.Rendering.Mesh;

namespace Pavoro.Desktop.Rendering;

/// <summary>GPU copies of engine meshes in GL space (z flipped, winding reversed), uploaded again when a mesh changes.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly GpuCache<EngineMesh, Mesh> _meshes = new(static m => m.Version, Upload, Raylib.UnloadMesh);
    private readonly GpuCache<EngineMesh, Mesh?> _far = new(static m => m.Version, static m => UploadSimple(m, MeshSimplifier.CellsAcross), UnloadSimple);
    private readonly GpuCache<EngineMesh, Mesh?> _tiny = new(static m => m.Version, static m => UploadSimple(m, MeshSimplifier.TinyCellsAcross), UnloadSimple);
    private readonly GpuCache<EngineMesh, Mesh?> _speck = new(static m => m.Version, static m => UploadSimple(m, MeshSimplifier.SpeckCellsAcross), UnloadSimple);

    public Mesh Get(EngineMesh mesh) => _meshes.Get(mesh);

    /// <summary>The coarse version of a detailed mesh for far views; the mesh itself when it is simple already.</summary>
    public Mesh GetFar(EngineMesh mesh) => _far.Get(mesh) ?? Get(mesh);

    /// <summary>The coarsest version, for meshes a few pixels across.</summary>
    public Mesh GetTiny(EngineMesh mesh) => _tiny.Get(mesh) ?? GetFar(mesh);

    /// <summary>A handful of triangles that still face the light as the mesh does, for meshes smaller still.</summary>
    public Mesh GetSpeck(EngineMesh mesh) => _speck.Get(mesh) ?? GetTiny(mesh);

    public void Dispose()
    {
        _meshes.Dispose();
        _far.Dispose();
        _tiny.Dispose();
        _speck.Dispose();
    }

    private static Mesh? UploadSimple(EngineMesh source, int cellsAcross) => MeshSimplifier.Simplify(source, cellsAcross) is { } simple ? Upload(simple) : null;

    private static void UnloadSimple(Mesh? mesh)
    {
        if (mesh is { } m)
        {
            Raylib.UnloadMesh(m);
        }
    }

    private static Mesh Upload(EngineMesh source)
    {
        var vertices = source.Vertices;
        var normals = source.Normals;
        var uvs = source.Uvs;
        var triangles = source.Triangles;
        // raylib indexes with 16 bits; bigger meshes go up as plain triangles.
        var indexed = vertices.Length <= ushort.MaxValue;
        var count = indexed ? vertices.Length : triangles.Length;
        var mesh = new Mesh(count, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        if (indexed)
        {
            for (var i = 0; i < vertices.Length; i++)
            {
                v[i] = GlSpace.ToGl(vertices[i]);
                n[i] = GlSpace.ToGl(normals[i]);
                t[i] = new Vector2(uvs[i].X, 1f - uvs[i].Y);
            }

            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (var i = 0; i < triangles.Length; i += 3)
            {
                // The flip mirrors the triangles; swapping two corners keeps their front outward.
                idx[i] = (ushort)triangles[i];
                idx[i + 1] = (ushort)triangles[i + 2];
                idx[i + 2] = (ushort)triangles[i + 1];
            }
        }
        else
        {
            for (var i = 0; i < triangles.Length; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var src = triangles[i + (k == 0 ? 0 : 3 - k)];
                    v[i + k] = GlSpace.ToGl(vertices[src]);
                    n[i + k] = GlSpace.ToGl(normals[src]);
                    t[i + k] = new Vector2(uvs[src].X, 1f - uvs[src].Y);
                }
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
