namespace Pavoro.Engine.Physics;

/// <summary>The convex hull of a set of points in the node's local space (offset by <see cref="Collider.Center"/>), such as a mesh's vertices.</summary>
public sealed class ConvexHullCollider : Collider
{
    [Authored]
    private ConvexHull? _hull;
    private Vector3[] _worldVertices = [];
    private Vector4[] _worldPlanes = [];

    /// <summary>The hull's corner points; empty until <see cref="SetPoints"/> is called.</summary>
    public IReadOnlyList<Vector3> Vertices => _hull?.Vertices ?? [];

    /// <summary>Number of triangles of the hull's surface.</summary>
    public int TriangleCount => _hull?.TriangleCount ?? 0;

    /// <summary>Makes the collider the convex hull of <paramref name="points"/>; needs at least four finite points that span a volume.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        var hull = ConvexHull.Build(points, nameof(points));
        _hull = hull;
        ShapeChanged();
    }

    internal override bool HasShape => _hull is not null;

    private protected override Bounds UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_hull is null)
        {
            return new Bounds(position, position);
        }

        // The hull is shared between copies of a template; its world-space form is each collider's own.
        if (_worldVertices.Length != _hull.Vertices.Length || _worldPlanes.Length != _hull.TriangleCount)
        {
            _worldVertices = new Vector3[_hull.Vertices.Length];
            _worldPlanes = new Vector4[_hull.TriangleCount];
        }

        TransformVertices(position, rotation, scale, _worldVertices);
        var min = _worldVertices[0];
        var max = min;
        var centroid = Vector3.Zero;
        foreach (var v in _worldVertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            centroid += v;
        }

        centroid /= _worldVertices.Length;
        var triangles = _hull.Triangles;
        for (var t = 0; t < _worldPlanes.Length; t++)
        {
            var a = _worldVertices[triangles[t * 3]];
            var normal = Vector3.Cross(_worldVertices[triangles[(t * 3) + 1]] - a, _worldVertices[triangles[(t * 3) + 2]] - a);
            var length = normal.Length();
            if (length < 1e-20f)
            {
                // Flattened by a zero scale: the plane holds nothing back.
                _worldPlanes[t] = Vector4.Zero;
                continue;
            }

            normal /= length;
            // A mirroring scale turns the winding over; the centroid tells outside from inside.
            if (Vector3.Dot(normal, centroid - a) > 0f)
            {
                normal = -normal;
            }

            _worldPlanes[t] = new Vector4(normal, Vector3.Dot(normal, a));
        }

        return new Bounds(min, max);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        if (_hull is null)
        {
            return false;
        }

        var enter = float.NegativeInfinity;
        var exit = maxDistance;
        foreach (var plane in _worldPlanes)
        {
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            var height = Vector3.Dot(n, origin) - plane.W;
            var approach = Vector3.Dot(n, direction);
            if (MathF.Abs(approach) < 1e-12f)
            {
                if (height > 0f)
                {
                    return false;
                }

                continue;
            }

            var t = -height / approach;
            if (approach < 0f)
            {
                if (t > enter)
                {
                    enter = t;
                    normal = n;
                }
            }
            else if (t < exit)
            {
                exit = t;
            }

            if (enter > exit)
            {
                return false;
            }
        }

        // Starting inside, or the hull lies behind the origin.
        if (enter < 0f || enter > maxDistance)
        {
            normal = Vector3.Zero;
            return false;
        }

        distance = enter;
        return true;
    }

    internal override void BuildCore(Vector3 position, Quaternion rotation, Vector3 scale, ConvexCore core)
    {
        if (_hull is null)
        {
            throw new InvalidOperationException("The hull has no points yet.");
        }

        var start = core.PointCount;
        foreach (var v in _hull.Vertices)
        {
            core.AddPoint(position + Vector3.Transform((Center + v) * scale, rotation));
        }

        var points = core.Points;
        var triangles = _hull.Triangles;
        foreach (var t in _hull.FaceTriangles)
        {
            var a = points[start + triangles[t * 3]];
            var n = Vector3.Cross(points[start + triangles[(t * 3) + 1]] - a, points[start + triangles[(t * 3) + 2]] - a);
            if (TryUnit(n, out var unit))
            {
                core.AddFaceNormal(unit);
            }
        }

        var pairs = _hull.EdgePairs;
        for (var i = 0; i < pairs.Length; i += 2)
        {
            if (TryUnit(points[start + pairs[i + 1]] - points[start + pairs[i]], out var unit))
            {
                core.AddEdge(unit);
            }
        }
    }

    private static bool TryUnit(Vector3 v, out Vector3 unit)
    {
        var length = v.Length();
        unit = length > 1e-12f ? v / length : Vector3.Zero;
        return length > 1e-12f;
    }

    private void TransformVertices(Vector3 position, Quaternion rotation, Vector3 scale, Vector3[] target)
    {
        var local = _hull!.Vertices;
        for (var i = 0; i < local.Length; i++)
        {
            target[i] = position + Vector3.Transform((Center + local[i]) * scale, rotation);
        }
    }
}
