namespace Pavoro.Engine.Rendering;

/// <summary>
/// Draws a camera's view on the CPU: mesh renderers flat-shaded with their material colour under one fixed light,
/// depth-tested, blended when transparent, and particles as camera-facing squares. Plain but faithful enough for
/// headless screenshots to show what stands where.
/// </summary>
internal sealed class SoftwareRasterizer
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, 1f, -0.5f));

    private readonly Camera _camera;
    private readonly RenderTexture _target;
    private readonly byte[] _color;
    private readonly float[] _depth;
    private readonly int _width;
    private readonly int _height;
    private readonly float _focal;
    private readonly float _near;
    private readonly float _far;
    private readonly Matrix4x4 _worldToCamera;

    public SoftwareRasterizer(Camera camera, RenderTexture target)
    {
        _camera = camera;
        _target = target;
        _width = target.Width;
        _height = target.Height;
        _color = target.Buffer;
        _depth = new float[_width * _height];
        _focal = _height / 2f / MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad / 2f);
        _near = camera.NearClipPlane;
        _far = camera.FarClipPlane;
        _worldToCamera = camera.WorldToCameraMatrix;
    }

    public void Draw()
    {
        Array.Fill(_depth, float.PositiveInfinity);
        if (_camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            _target.Fill(_camera.ClearColor);
        }

        var scene = _camera.Scene;
        if (scene is null)
        {
            return;
        }

        var renderers = scene.FindAll<MeshRenderer>().FindAll(r => r.IsVisible && r.Mesh is not null && _camera.Draws(r.Node.Layer));

        // Opaque first in queue order, then blended ones from far to near.
        var ordered = renderers
            .OrderBy(r => r.SharedMaterial!.IsTransparent)
            .ThenBy(r => r.SharedMaterial!.RenderQueue)
            .ThenBy(r => r.SharedMaterial!.IsTransparent ? -Distance(r.Transform.Position) : 0f)
            .ToList();
        foreach (var renderer in ordered)
        {
            DrawMesh(renderer);
        }

        foreach (var emitter in scene.FindAll<ParticleEmitter>())
        {
            if (emitter.IsActiveAndEnabled && _camera.Draws(emitter.Node.Layer))
            {
                DrawParticles(emitter);
            }
        }
    }

    private float Distance(Vector3 world) => Vector3.Transform(world, _worldToCamera).Z;

    private void DrawMesh(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh!;
        var material = renderer.SharedMaterial!;
        var toCamera = renderer.Transform.LocalToWorldMatrix * _worldToCamera;
        var toWorld = renderer.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var camera = new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            camera[i] = Vector3.Transform(vertices[i], toCamera);
        }

        var triangles = mesh.Triangles;
        Span<Vector3> polygon = stackalloc Vector3[4];
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = camera[triangles[t]];
            var b = camera[triangles[t + 1]];
            var c = camera[triangles[t + 2]];

            // The front faces the camera when the face normal points back toward the eye at the origin.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a) >= 0f)
            {
                continue;
            }

            // The face normal from world-space corners stays right under non-uniform scale.
            var wa = Vector3.Transform(vertices[triangles[t]], toWorld);
            var worldNormal = Vector3.Cross(Vector3.Transform(vertices[triangles[t + 1]], toWorld) - wa, Vector3.Transform(vertices[triangles[t + 2]], toWorld) - wa);
            var light = 0.35f + (0.65f * MathF.Max(0f, Vector3.Dot(Vector3.Normalize(worldNormal), LightDirection)));
            var baseColor = material.Color;
            var color = new Color(baseColor.R * light, baseColor.G * light, baseColor.B * light, material.IsTransparent ? baseColor.A : 1f);

            var count = ClipNear(a, b, c, polygon);
            for (var i = 1; i + 1 < count; i++)
            {
                FillTriangle(Project(polygon[0]), Project(polygon[i]), Project(polygon[i + 1]), color, writeDepth: !material.IsTransparent);
            }
        }
    }

    private void DrawParticles(ParticleEmitter emitter)
    {
        for (var i = 0; i < emitter.ParticleCount; i++)
        {
            var p = emitter.Particles[i];
            var c = Vector3.Transform(emitter.GetWorldPosition(i), _worldToCamera);
            if (c.Z < _near || c.Z > _far)
            {
                continue;
            }

            var centre = Project(c);
            var half = MathF.Max(0.5f, p.Size * _focal / c.Z / 2f);
            var tint = emitter.Material is { } m ? m.Color : Color.White;
            var color = new Color(p.Color.R * tint.R, p.Color.G * tint.G, p.Color.B * tint.B, p.Color.A * tint.A);
            var x0 = Math.Max(0, (int)MathF.Floor(centre.X - half));
            var x1 = Math.Min(_width - 1, (int)MathF.Ceiling(centre.X + half));
            var y0 = Math.Max(0, (int)MathF.Floor(centre.Y - half));
            var y1 = Math.Min(_height - 1, (int)MathF.Ceiling(centre.Y + half));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (c.Z < _depth[(y * _width) + x])
                    {
                        Blend(x, y, color);
                    }
                }
            }
        }
    }

    /// <summary>Pixel x, pixel y and 1 / depth of a camera-space point in front of the camera.</summary>
    private Vector3 Project(Vector3 c) =>
        new((_width / 2f) + (c.X * _focal / c.Z), (_height / 2f) + (c.Y * _focal / c.Z), 1f / c.Z);

    /// <summary>Cuts the triangle at the near plane; returns how many corners of the convex polygon remain (0, 3 or 4).</summary>
    private int ClipNear(Vector3 a, Vector3 b, Vector3 c, Span<Vector3> output)
    {
        Span<Vector3> input = [a, b, c];
        var count = 0;
        for (var i = 0; i < 3; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % 3];
            var pIn = p.Z >= _near;
            var qIn = q.Z >= _near;
            if (pIn)
            {
                output[count++] = p;
            }

            if (pIn != qIn)
            {
                output[count++] = Vector3.Lerp(p, q, (_near - p.Z) / (q.Z - p.Z));
            }
        }

        return count;
    }

    private void FillTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, bool writeDepth)
    {
        var area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(_width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(_height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                var w0 = Edge(b, c, p) / area;
                var w1 = Edge(c, a, p) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                var depth = 1f / ((w0 * a.Z) + (w1 * b.Z) + (w2 * c.Z));
                var i = (y * _width) + x;
                if (depth > _far || depth >= _depth[i])
                {
                    continue;
                }

                if (writeDepth)
                {
                    _depth[i] = depth;
                }

                Blend(x, y, color);
            }
        }
    }

    private void Blend(int x, int y, Color color) => PixelBlend.Over(_color, ((y * _width) + x) * 4, color);

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
