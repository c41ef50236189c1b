using Raylib_cs;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// Every particle of a picture as camera-facing quads (upright, as raylib's billboards stand) in one dynamic mesh,
/// drawn in one call per sprite: ten thousand billboards one call each cost more than the rest of the picture.
/// </summary>
internal sealed class ParticleBatch : IDisposable
{
    /// <summary>Quads per draw; four vertices each stay within 16-bit indices.</summary>
    public const int Capacity = 16384;

    private Mesh _mesh;
    private Material _material;
    private Texture2D _sprite;
    private Vector3 _right;
    private int _count;

    public ParticleBatch()
    {
        _mesh = new Mesh(Capacity * 4, Capacity * 2);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        var uvs = _mesh.TexCoordsAs<Vector2>();
        var indices = _mesh.IndicesAs<ushort>();
        for (var q = 0; q < Capacity; q++)
        {
            var v = q * 4;
            uvs[v] = new Vector2(0f, 1f);
            uvs[v + 1] = new Vector2(1f, 1f);
            uvs[v + 2] = new Vector2(1f, 0f);
            uvs[v + 3] = new Vector2(0f, 0f);
            var i = q * 6;
            (indices[i], indices[i + 1], indices[i + 2]) = ((ushort)v, (ushort)(v + 1), (ushort)(v + 2));
            (indices[i + 3], indices[i + 4], indices[i + 5]) = ((ushort)v, (ushort)(v + 2), (ushort)(v + 3));
        }

        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Quads drawn since the last <see cref="Begin"/>.</summary>
    public int Drawn { get; private set; }

    /// <summary>Starts a picture seen by <paramref name="camera"/>.</summary>
    public void Begin(Camera3D camera)
    {
        // The camera's right as raylib's look-at matrix has it.
        _right = Vector3.Normalize(Vector3.Cross(camera.Up, Vector3.Normalize(camera.Position - camera.Target)));
        _count = 0;
        Drawn = 0;
    }

    /// <summary>A quad <paramref name="size"/> high (as wide as the sprite's aspect makes it) centred on <paramref name="glPosition"/>.</summary>
    public void Add(Texture2D sprite, Vector3 glPosition, float size, Raylib_cs.Color color)
    {
        if (_count == Capacity || (_count > 0 && sprite.Id != _sprite.Id))
        {
            Flush();
        }

        _sprite = sprite;
        var right = _right * (size * MathF.Abs((float)sprite.Width / sprite.Height));
        var up = new Vector3(0f, size, 0f);
        var corner = glPosition - (right * 0.5f) - (up * 0.5f);
        var v = _count * 4;
        var positions = _mesh.VerticesAs<Vector3>();
        positions[v] = corner;
        positions[v + 1] = corner + right;
        positions[v + 2] = corner + right + up;
        positions[v + 3] = corner + up;
        var colors = _mesh.ColorsAs<Raylib_cs.Color>();
        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = color;
        _count++;
    }

    /// <summary>Draws the quads added since the last flush, with the current blending and depth state.</summary>
    public void Flush()
    {
        if (_count == 0)
        {
            return;
        }

        var vertices = _count * 4;
        Raylib.UpdateMeshBuffer(_mesh, 0, (ReadOnlySpan<Vector3>)_mesh.VerticesAs<Vector3>()[..vertices], 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, (ReadOnlySpan<Raylib_cs.Color>)_mesh.ColorsAs<Raylib_cs.Color>()[..vertices], 0);
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _sprite;
        }

        var part = _mesh;
        part.VertexCount = vertices;
        part.TriangleCount = _count * 2;
        Raylib.DrawMesh(part, _material, Matrix4x4.Identity);
        Drawn += _count;
        _count = 0;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        unsafe
        {
            Raylib.MemFree(_material.Maps);
        }
    }
}
