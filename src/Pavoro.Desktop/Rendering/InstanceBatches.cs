using Raylib_cs;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// Collects draws of the same mesh in the same plain colour over a frame and issues each group as one
/// instanced draw, so that a thousand placed objects cost a handful of draw calls.
/// </summary>
internal sealed class InstanceBatches
{
    private readonly Dictionary<(uint Vao, uint Color), Batch> _batches = [];
    private readonly List<Batch> _active = [];

    public int DrawCalls { get; private set; }

    /// <summary>Whether anything was added since the last flush.</summary>
    public bool HasDraws => _active.Count > 0;

    public int Instances { get; private set; }

    /// <param name="glModel">The model matrix as raylib takes it (see <see cref="GlSpace.ToGl(Matrix4x4)"/>).</param>
    /// <param name="distance">From the eye; near ones are drawn first so that hidden pixels are not shaded.</param>
    public void Add(Mesh mesh, Raylib_cs.Color color, Matrix4x4 glModel, float distance)
    {
        var key = (mesh.VaoId, (uint)((color.R << 24) | (color.G << 16) | (color.B << 8) | color.A));
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Mesh = mesh, Color = color };
            _batches.Add(key, batch);
        }

        if (batch.Count == 0)
        {
            _active.Add(batch);
        }

        batch.Add(glModel, distance);
    }

    /// <summary>False when the renderer cannot draw instances; each instance is then drawn on its own.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Draws and empties every group; translucent groups last.</summary>
    public void Flush(LitShader instanced, LitShader single, IDrawRecorder? recorder = null)
    {
        DrawCalls = 0;
        Instances = 0;
        _active.Sort(static (a, b) => (a.Color.A < 255).CompareTo(b.Color.A < 255));
        foreach (var batch in _active)
        {
            batch.SortNearFirst();
            recorder?.Instances(batch.Mesh, batch.Color, batch.Matrices.AsSpan(0, batch.Count));
            if (Instancing)
            {
                instanced.SetColor(batch.Color);
                Raylib.DrawMeshInstanced(batch.Mesh, instanced.Material, batch.Matrices, batch.Count);
                DrawCalls++;
            }
            else
            {
                single.SetColor(batch.Color);
                single.SetSurface(SurfaceStyle.Plain, 1f);
                for (var i = 0; i < batch.Count; i++)
                {
                    Raylib.DrawMesh(batch.Mesh, single.Material, batch.Matrices[i]);
                }

                DrawCalls += batch.Count;
            }

            Instances += batch.Count;
            batch.Count = 0;
        }

        _active.Clear();
    }

    private sealed class Batch
    {
        public Mesh Mesh;
        public Raylib_cs.Color Color;
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public float[] Distances = new float[16];
        public int Count;

        public void Add(Matrix4x4 m, float distance)
        {
            if (Count == Matrices.Length)
            {
                Array.Resize(ref Matrices, Count * 2);
                Array.Resize(ref Distances, Count * 2);
            }

            Distances[Count] = distance;
            Matrices[Count++] = m;
        }

        public void SortNearFirst() => Array.Sort(Distances, Matrices, 0, Count);
    }
}
