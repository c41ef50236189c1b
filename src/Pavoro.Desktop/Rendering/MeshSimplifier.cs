using EngineMesh = Pavoro.Engine.Rendering.Mesh;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// A coarse stand-in for a detailed mesh seen from afar: vertices merged per cell of a grid over the mesh's box,
/// triangles that collapse dropped. Small on the screen it looks the same and costs a fraction of the triangles,
/// which is what the software renderer of a virtual screen spends its time on.
/// </summary>
internal static class MeshSimplifier
{
    /// <summary>Meshes with fewer triangles are drawn as they are at every distance.</summary>
    public const int MinimumTriangles = 48;

    public const int CellsAcross = 3;

    /// <summary>Cells across the box for the coarsest version, for meshes a few pixels across.</summary>
    public const int TinyCellsAcross = 2;

    /// <summary>One cell: what is left is a vertex or two per side the normals face, a rounded shape of some eight triangles.</summary>
    public const int SpeckCellsAcross = 1;

    public static EngineMesh? Simplify(EngineMesh mesh, int cellsAcross = CellsAcross)
    {
        if (mesh.TriangleCount < MinimumTriangles)
        {
            return null;
        }

        var bounds = mesh.Bounds;
        var cell = MathF.Max(MathF.Max(bounds.Size.X, bounds.Size.Y), bounds.Size.Z) / cellsAcross;
        if (!(cell > 0f))
        {
            return null;
        }

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var clusterOf = new int[vertices.Length];
        var clusters = new Dictionary<(int, int, int), int>();
        var sums = new List<(Vector3 Position, Vector3 Normal, Vector2 Uv, int Count)>();
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i] - bounds.Min;
            // Vertices with opposite normals (two faces of a thin part) stay apart.
            var key = ((int)(v.X / cell), (int)(v.Y / cell), (int)(v.Z / cell));
            var side = DominantAxis(normals[i]);
            key = (key.Item1, key.Item2, (key.Item3 * 8) + side);
            if (!clusters.TryGetValue(key, out var c))
            {
                c = sums.Count;
                clusters.Add(key, c);
                sums.Add((Vector3.Zero, Vector3.Zero, uvs[i], 0));
            }

            var s = sums[c];
            sums[c] = (s.Position + vertices[i], s.Normal + normals[i], s.Uv, s.Count + 1);
            clusterOf[i] = c;
        }

        var triangles = mesh.Triangles;
        var kept = new List<int>(triangles.Length / 4);
        for (var t = 0; t < triangles.Length; t += 3)
        {
            int a = clusterOf[triangles[t]], b = clusterOf[triangles[t + 1]], c = clusterOf[triangles[t + 2]];
            if (a != b && b != c && a != c)
            {
                kept.Add(a);
                kept.Add(b);
                kept.Add(c);
            }
        }

        if (kept.Count == 0 || kept.Count >= triangles.Length)
        {
            return null;
        }

        var simple = new EngineMesh(mesh.Name + " (far)");
        simple.SetData(
            [.. sums.Select(s => s.Position / s.Count)],
            [.. kept],
            [.. sums.Select(s => s.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Normal) : Vector3.UnitY)],
            [.. sums.Select(s => s.Uv)]);
        return simple;
    }

    private static int DominantAxis(Vector3 n)
    {
        var a = Vector3.Abs(n);
        var axis = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 2 : 4;
        var value = axis == 0 ? n.X : axis == 2 ? n.Y : n.Z;
        return axis + (value < 0 ? 1 : 0);
    }
}
