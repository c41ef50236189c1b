namespace Pavoro.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> end to end, caps included, along
/// <see cref="Direction"/>; a height below twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Authored]
    private float _radius = 0.5f;
    [Authored]
    private float _height = 2f;
    [Authored]
    private CapsuleDirection _direction = CapsuleDirection.Y;
    private Vector3 _start;
    private Vector3 _end;
    private float _worldRadius;

    public float Radius
    {
        get => _radius;
        set
        {
            CheckSize(value, nameof(value));
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            CheckSize(value, nameof(value));
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (value is not (CapsuleDirection.X or CapsuleDirection.Y or CapsuleDirection.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule runs along X, Y or Z.");
            }

            _direction = value;
            ShapeChanged();
        }
    }

    private protected override Bounds UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        WorldSegment(position, rotation, scale, out _start, out _end, out _worldRadius);
        var r = new Vector3(_worldRadius);
        return new Bounds(Vector3.Min(_start, _end) - r, Vector3.Max(_start, _end) + r);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeRaycasts.Capsule(_start, _end, _worldRadius, origin, direction, maxDistance, out distance, out normal);

    internal override void BuildCore(Vector3 position, Quaternion rotation, Vector3 scale, ConvexCore core)
    {
        WorldSegment(position, rotation, scale, out var start, out var end, out var radius);
        core.AddPoint(start);
        core.Radius = radius;
        if (start != end)
        {
            core.AddPoint(end);
            core.AddEdge(Vector3.Normalize(end - start));
        }
    }

    /// <summary>The capsule's inner segment and radius in world space; the radius follows the larger of the two cross-axis scales.</summary>
    private void WorldSegment(Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 start, out Vector3 end, out float radius)
    {
        var s = Vector3.Abs(scale);
        var (along, across, local) = _direction switch
        {
            CapsuleDirection.X => (s.X, MathF.Max(s.Y, s.Z), Vector3.UnitX),
            CapsuleDirection.Y => (s.Y, MathF.Max(s.X, s.Z), Vector3.UnitY),
            _ => (s.Z, MathF.Max(s.X, s.Y), Vector3.UnitZ),
        };
        radius = _radius * across;
        var half = MathF.Max(0f, (_height * along * 0.5f) - radius);
        var worldAxis = Vector3.Transform(local, rotation);
        var center = WorldCenter(position, rotation, scale);
        start = center - (worldAxis * half);
        end = center + (worldAxis * half);
    }
}
