namespace Pavoro.Engine.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>; its radius grows with the largest axis of the node's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Authored]
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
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

    private protected override Bounds UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _worldCenter = WorldCenter(position, rotation, scale);
        _worldRadius = WorldRadius(scale);
        return new Bounds(_worldCenter - new Vector3(_worldRadius), _worldCenter + new Vector3(_worldRadius));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeRaycasts.Sphere(_worldCenter, _worldRadius, origin, direction, maxDistance, out distance, out normal);

    internal override void BuildCore(Vector3 position, Quaternion rotation, Vector3 scale, ConvexCore core)
    {
        core.AddPoint(WorldCenter(position, rotation, scale));
        core.Radius = WorldRadius(scale);
    }

    private float WorldRadius(Vector3 scale) => _radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
}
