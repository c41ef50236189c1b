using System.Runtime.CompilerServices;

namespace Pavoro.Engine.Physics;

/// <summary>
/// A convex collision shape on its node: it follows the node's world position, rotation and scale, and takes
/// part in ray casts while it is enabled on an active node. Its layer is the node's layer.
/// </summary>
public abstract class Collider : Component, ITransformListener
{
    [Authored]
    private Vector3 _center;
    private int _shapeVersion;
    private int _cachedShapeVersion = -1;
    private int _cachedTransformVersion = -1;
    private Bounds _bounds;

    /// <summary>Offset of the shape's centre from the node's origin, in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            Guard.Finite(value, nameof(value));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The node's physics layer.</summary>
    public int Layer => Node.Layer;

    /// <summary>The world-space box around the shape at the node's current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return _bounds;
        }
    }

    /// <summary>The broad-phase leaf while registered with the scene's physics, otherwise -1.</summary>
    internal int ProxyId { get; set; } = -1;

    /// <summary>Index in the world's list of registered colliders.</summary>
    internal int WorldIndex { get; set; } = -1;

    /// <summary>Waiting in the world's list of colliders to refresh.</summary>
    internal bool Queued { get; set; }

    /// <summary>Set whenever the cached bounds are recomputed, until the broad phase has taken them.</summary>
    internal bool BoundsChanged { get; set; }

    // Optimised from the first call, as the broad phase's insertion is: a recreated place's colliders wake in one burst.
    /// <summary>Brings the cached world shape up to date.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Refresh()
    {
        var transform = Transform;
        if (transform.Version == _cachedTransformVersion && _shapeVersion == _cachedShapeVersion)
        {
            return;
        }

        _cachedTransformVersion = transform.Version;
        _cachedShapeVersion = _shapeVersion;
        _bounds = UpdateWorldShape(transform.Position, transform.Rotation, transform.LossyScale);
        BoundsChanged = true;
    }

    /// <summary>False for a collider that has no shape yet, which nothing overlaps.</summary>
    internal virtual bool HasShape => true;

    /// <summary>Caches the world shape for a pose and returns its bounds.</summary>
    private protected abstract Bounds UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>Ray test against the cached world shape; a ray that starts inside the shape does not hit it.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The shape at a given world pose, with the node's scale, as a core and a radius for overlap tests.</summary>
    internal abstract void BuildCore(Vector3 position, Quaternion rotation, Vector3 scale, ConvexCore core);

    /// <summary>The world position of the shape's centre for a node pose.</summary>
    private protected Vector3 WorldCenter(Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(_center * scale, rotation);

    private protected void ShapeChanged()
    {
        _shapeVersion++;
        QueueRefresh();
    }

    void ITransformListener.TransformChanged() => QueueRefresh();

    private void QueueRefresh()
    {
        if (WorldIndex >= 0 && !Queued)
        {
            Queued = true;
            Scene?.Physics.QueueRefresh(this);
        }
    }

    protected internal sealed override void OnEnable() => Scene?.Physics.Add(this);

    protected internal sealed override void OnDisable() => Scene?.Physics.Remove(this);

    private protected static void CheckSize(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, "The size must be finite and not negative.");
        }
    }

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
