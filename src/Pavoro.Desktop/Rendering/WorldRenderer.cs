using Pavoro.Engine.Platform;
using Pavoro.Simulation.World;
using Raylib_cs;

namespace Pavoro.Desktop.Rendering;

/// <summary>The simulated real world as the camera sees it: the environment's solids, lit and patterned, and the detected planes.</summary>
internal sealed class WorldRenderer : IDisposable
{
    private static readonly Raylib_cs.Color HorizontalFill = new(170, 230, 255, 70);
    private static readonly Raylib_cs.Color VerticalFill = new(255, 170, 60, 60);
    private static readonly Raylib_cs.Color Outline = new(255, 255, 255, 220);

    private readonly List<(Matrix4x4 Model, SurfaceStyle Style)> _solids = [];
    private Mesh _cube;

    public WorldRenderer(SimulatedWorld world)
    {
        _cube = Raylib.GenMeshCube(1, 1, 1);
        foreach (var box in world.Boxes)
        {
            var model = Matrix4x4.CreateScale(box.Size)
                * Matrix4x4.CreateFromQuaternion(Pavoro.Engine.Rotations.Euler(0, box.Yaw, 0))
                * Matrix4x4.CreateTranslation(box.Center);
            _solids.Add((GlSpace.ToGl(model), SurfaceStyle.ForName(box.Name, box.TextureRichness)));
        }
    }

    public int SolidCount => _solids.Count;

    public void DrawSolids(LitShader shader, IDrawRecorder? recorder = null)
    {
        foreach (var (model, style) in _solids)
        {
            recorder?.Mesh(_cube, style.Color, model);
            shader.SetSurface(style.Pattern, style.Scale);
            shader.SetColor(style.Color);
            Raylib.DrawMesh(_cube, shader.Material, model);
        }
    }

    /// <summary>Detected planes as translucent fills with their outline; <paramref name="sessionToWorld"/> maps their session poses.</summary>
    public static void DrawPlanes(IArPlanes? planes, Pavoro.Engine.Pose sessionToWorld, IDrawRecorder? recorder = null)
    {
        if (planes is null || planes.Planes.Count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var plane in planes.Planes)
        {
            var boundary = plane.Boundary;
            if (boundary.Count < 3 || !plane.Node.ActiveInHierarchy)
            {
                continue;
            }

            var pose = new Pavoro.Engine.Pose(plane.Node.Transform.Position, plane.Node.Transform.Rotation).GetTransformedBy(sessionToWorld);
            // Lifted a little off the surface so that it does not flicker against it.
            var lift = pose.Up * 0.01f;
            Vector3 At(Vector2 p) => GlSpace.ToGl(pose.Position + lift + Vector3.Transform(new Vector3(p.X, 0, p.Y), pose.Rotation));
            var centre = GlSpace.ToGl(pose.Position + lift);
            var fill = plane.Alignment == PlaneAlignment.Vertical ? VerticalFill : HorizontalFill;
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
            for (var i = 0; i < boundary.Count; i++)
            {
                var a = At(boundary[i]);
                var b = At(boundary[(i + 1) % boundary.Count]);
                Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                recorder?.Triangle(centre, a, b, fill);
            }

            Rlgl.End();
            for (var i = 0; i < boundary.Count; i++)
            {
                Raylib.DrawLine3D(At(boundary[i]), At(boundary[(i + 1) % boundary.Count]), Outline);
            }

            // Dots across the plane, as AR apps mark a surface they can place on.
            DrawDots(boundary, At, recorder);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawDots(IReadOnlyList<Vector2> boundary, Func<Vector2, Vector3> at, IDrawRecorder? recorder)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in boundary)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        const float Spacing = 0.3f;
        const float Half = 0.015f;
        if ((max.X - min.X) * (max.Y - min.Y) / (Spacing * Spacing) > 6000)
        {
            return;
        }

        // Small squares in the plane, two triangles each, in one batch.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(Outline.R, Outline.G, Outline.B, Outline.A);
        for (var x = MathF.Ceiling(min.X / Spacing) * Spacing; x <= max.X; x += Spacing)
        {
            for (var y = MathF.Ceiling(min.Y / Spacing) * Spacing; y <= max.Y; y += Spacing)
            {
                var p = new Vector2(x, y);
                if (!Inside(boundary, p))
                {
                    continue;
                }

                var a = at(p + new Vector2(-Half, -Half));
                var b = at(p + new Vector2(Half, -Half));
                var c = at(p + new Vector2(Half, Half));
                var d = at(p + new Vector2(-Half, Half));
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.Vertex3f(d.X, d.Y, d.Z);
                recorder?.Triangle(a, b, c, Outline);
                recorder?.Triangle(a, c, d, Outline);
            }
        }

        Rlgl.End();
    }

    private static bool Inside(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        // Convex and counter-clockwise: inside when left of every edge (either winding accepted).
        var sign = 0;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var cross = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
            var s = Math.Sign(cross);
            if (s != 0)
            {
                if (sign != 0 && s != sign)
                {
                    return false;
                }

                sign = s;
            }
        }

        return true;
    }

    public void Dispose() => Raylib.UnloadMesh(_cube);
}
