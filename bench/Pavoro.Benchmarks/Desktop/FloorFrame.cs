using Pavoro.Desktop.Rendering;
using Raylib_cs;

namespace Pavoro.Benchmarks.Desktop;

/// <summary>
/// One picture of the app's scene view written down as plain data: its camera, target size, meshes (copied from
/// their CPU side), the single and instanced draws, the translucent triangles of the detected planes and the billboards. <see cref="FloorRenderer"/> draws it with
/// raylib alone.
/// </summary>
internal sealed class FloorFrame : IDrawRecorder
{
    private readonly Dictionary<uint, int> _meshIndex = [];

    public Camera3D Camera { get; private set; }

    public double Near { get; private set; }

    public double Far { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Positions, normals and 16-bit indices (empty when not indexed) of each distinct mesh.</summary>
    public List<(Vector3[] Vertices, Vector3[] Normals, ushort[] Indices)> Meshes { get; } = [];

    public List<(int Mesh, Raylib_cs.Color Color, Matrix4x4 Model)> Singles { get; } = [];

    public List<(int Mesh, Raylib_cs.Color Color, Matrix4x4[] Models)> Batches { get; } = [];

    public List<(Vector3 Position, float Size, Raylib_cs.Color Color)> Billboards { get; } = [];

    public List<(Vector3 A, Vector3 B, Vector3 C, Raylib_cs.Color Color)> Triangles { get; } = [];

    public int TriangleCount => Triangles.Count + Singles.Sum(s => TrianglesOf(s.Mesh)) + Batches.Sum(b => TrianglesOf(b.Mesh) * b.Models.Length);

    public int InstanceCount => Batches.Sum(b => b.Models.Length);

    public void Begin(Camera3D camera, double near, double far, int width, int height)
    {
        (Camera, Near, Far, Width, Height) = (camera, near, far, width, height);
        Singles.Clear();
        Batches.Clear();
        Billboards.Clear();
        Triangles.Clear();
    }

    public void Mesh(Mesh mesh, Raylib_cs.Color color, Matrix4x4 glModel) => Singles.Add((IndexOf(mesh), color, glModel));

    public void Instances(Mesh mesh, Raylib_cs.Color color, ReadOnlySpan<Matrix4x4> glModels) => Batches.Add((IndexOf(mesh), color, glModels.ToArray()));

    public void Billboard(Vector3 glPosition, float size, Raylib_cs.Color color) => Billboards.Add((glPosition, size, color));

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Raylib_cs.Color color) => Triangles.Add((a, b, c, color));

    private int TrianglesOf(int mesh) => Meshes[mesh].Indices.Length > 0 ? Meshes[mesh].Indices.Length / 3 : Meshes[mesh].Vertices.Length / 3;

    private unsafe int IndexOf(Mesh mesh)
    {
        if (_meshIndex.TryGetValue(mesh.VaoId, out var index))
        {
            return index;
        }

        var vertices = new ReadOnlySpan<Vector3>(mesh.Vertices, mesh.VertexCount).ToArray();
        var normals = new ReadOnlySpan<Vector3>(mesh.Normals, mesh.VertexCount).ToArray();
        var indices = mesh.Indices == null ? [] : new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3).ToArray();
        Meshes.Add((vertices, normals, indices));
        _meshIndex[mesh.VaoId] = Meshes.Count - 1;
        return Meshes.Count - 1;
    }
}
