using System.Runtime.CompilerServices;

namespace Pavoro.Engine.Physics;

/// <summary>
/// Ray casts and overlap tests against the colliders of one scene. Colliders take part while enabled on an active
/// node; the broad phase refreshes the colliders of moved nodes at the next query.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>How far a collider's broad-phase box reaches beyond its shape, so that small moves need no re-insertion.</summary>
    private const float BoundsMargin = 0.05f;

    private readonly List<Collider> _colliders = [];
    private readonly BroadPhaseTree _tree = new();
    private readonly ConvexCore _coreA = new();
    private readonly ConvexCore _coreB = new();
    private readonly List<Collider> _pending = [];

    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Colliders that currently take part in queries.</summary>
    public int ColliderCount => _colliders.Count;

    internal BroadPhaseTree Tree => _tree;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that the ray enters within
    /// <paramref name="maxDistance"/>. Colliders that contain the origin are not hit; a zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        if (!PrepareRay(origin, ref direction, maxDistance, out hit))
        {
            return false;
        }

        Sync();
        var tester = new NearestHitTester(origin, direction, layerMask);
        if (!_tree.RayCast(origin, direction, maxDistance, ref tester))
        {
            return false;
        }

        hit = tester.Hit();
        return true;
    }

    /// <summary>
    /// The translation that moves collider A, placed at (<paramref name="positionA"/>, <paramref name="rotationA"/>), out of
    /// collider B at its given pose: a unit direction and a distance, zero when they do not overlap. Each collider keeps
    /// its node's scale. A disabled collider, or one on an inactive node, overlaps nothing.
    /// </summary>
    public bool ComputePenetration(
        Collider colliderA,
        Vector3 positionA,
        Quaternion rotationA,
        Collider colliderB,
        Vector3 positionB,
        Quaternion rotationB,
        out Vector3 direction,
        out float distance)
    {
        ArgumentNullException.ThrowIfNull(colliderA);
        ArgumentNullException.ThrowIfNull(colliderB);
        Guard.Finite(positionA, nameof(positionA));
        Guard.Finite(rotationA, nameof(rotationA));
        Guard.Finite(positionB, nameof(positionB));
        Guard.Finite(rotationB, nameof(rotationB));
        direction = Vector3.Zero;
        distance = 0f;
        if (!colliderA.IsActiveAndEnabled || !colliderB.IsActiveAndEnabled || !colliderA.Exists || !colliderB.Exists || !colliderA.HasShape || !colliderB.HasShape)
        {
            return false;
        }

        _coreA.Clear();
        _coreB.Clear();
        colliderA.BuildCore(positionA, NormalizeOrIdentity(rotationA), colliderA.Transform.LossyScale, _coreA);
        colliderB.BuildCore(positionB, NormalizeOrIdentity(rotationB), colliderB.Transform.LossyScale, _coreB);
        return Penetration.Compute(_coreA, _coreB, out direction, out distance);
    }

    /// <summary>The same ray cast, testing every collider in turn; the reference the broad phase is measured against.</summary>
    internal bool RaycastEveryCollider(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        if (!PrepareRay(origin, ref direction, maxDistance, out hit))
        {
            return false;
        }

        Sync();
        var tester = new NearestHitTester(origin, direction, layerMask);
        var best = maxDistance;
        var found = false;
        foreach (var collider in _colliders)
        {
            if (tester.Test(collider, best, out var d))
            {
                best = d;
                found = true;
            }
        }

        if (found)
        {
            hit = tester.Hit();
        }

        return found;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Add(Collider collider)
    {
        if (collider.WorldIndex >= 0)
        {
            return;
        }

        collider.Refresh();
        collider.WorldIndex = _colliders.Count;
        _colliders.Add(collider);
        collider.ProxyId = _tree.Insert(collider, collider.Bounds.Expanded(BoundsMargin));
        collider.BoundsChanged = false;
        collider.Transform.AddListener(collider);
    }

    internal void Remove(Collider collider)
    {
        var index = collider.WorldIndex;
        if (index < 0)
        {
            return;
        }

        var last = _colliders[^1];
        _colliders[index] = last;
        last.WorldIndex = index;
        _colliders.RemoveAt(_colliders.Count - 1);
        _tree.Remove(collider.ProxyId);
        collider.Transform.RemoveListener(collider);
        collider.WorldIndex = -1;
        collider.ProxyId = -1;
    }

    /// <summary>Notes a registered collider whose node moved or whose shape changed; the next query refreshes it.</summary>
    internal void QueueRefresh(Collider collider) => _pending.Add(collider);

    /// <summary>Refreshes the colliders that moved or changed shape since the last query, and only those.</summary>
    internal void Sync()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        foreach (var collider in _pending)
        {
            collider.Queued = false;
            if (collider.WorldIndex < 0)
            {
                continue;
            }

            // Reading a collider's bounds also refreshes it, so the flag, not this call, tells what changed.
            collider.Refresh();
            if (collider.BoundsChanged)
            {
                collider.BoundsChanged = false;
                _tree.Move(collider.ProxyId, collider.Bounds, BoundsMargin);
            }
        }

        _pending.Clear();
    }

    /// <summary>Checks the ray's arguments and normalises its direction; false for a zero direction.</summary>
    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        Guard.Finite(origin, nameof(origin));
        Guard.Finite(direction, nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "The distance must not be negative.");
        }

        hit = default;
        var length = direction.Length();
        if (length < 1e-12f)
        {
            return false;
        }

        direction /= length;
        return true;
    }

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        var length = q.Length();
        return length < 1e-12f ? Quaternion.Identity : Quaternion.Multiply(q, 1f / length);
    }

    /// <summary>Keeps the nearest exact hit among the colliders a query reaches.</summary>
    private struct NearestHitTester(Vector3 origin, Vector3 direction, int layerMask) : ILeafTester
    {
        private Collider? _collider;
        private float _distance;
        private Vector3 _normal;

        public bool Test(Collider collider, float maxDistance, out float distance)
        {
            distance = 0f;
            // A destroyed collider stays registered until the end of the frame, but is already gone.
            if ((layerMask & (1 << collider.Node.Layer)) == 0 || !collider.Exists)
            {
                return false;
            }

            if (!collider.RaycastShape(origin, direction, maxDistance, out distance, out var normal))
            {
                return false;
            }

            _collider = collider;
            _distance = distance;
            _normal = normal;
            return true;
        }

        public readonly RaycastHit Hit() =>
            new(origin + (direction * _distance), _normal, _distance, _collider!);
    }
}
