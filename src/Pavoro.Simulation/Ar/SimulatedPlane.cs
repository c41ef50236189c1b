using Pavoro.Engine.Platform;
using Pavoro.Simulation.World;

namespace Pavoro.Simulation.Ar;

/// <summary>A detected plane on its own node; the tracker moves the node to the centre of what it has seen.</summary>
public sealed class SimulatedPlane : Component, IArPlane
{
    private readonly List<Vector2> _boundary = new(PlaneTracker.HullCapacity);

    public TrackableId Id { get; private set; }

    public PlaneAlignment Alignment => Surface.Alignment;

    public Vector3 Normal => Transform.Up;

    public IReadOnlyList<Vector2> Boundary => _boundary;

    /// <summary>The real surface this plane was detected on.</summary>
    public Surface Surface { get; private set; } = null!;

    /// <summary>Area of the boundary in square metres.</summary>
    public float Area { get; private set; }

    /// <summary>Bumped whenever the boundary changes.</summary>
    public int Version { get; private set; }

    internal void Initialize(TrackableId id, Surface surface)
    {
        Id = id;
        Surface = surface;
    }

    /// <summary>Takes a new hull (surface coordinates) and re-centres the node on it.</summary>
    internal void SetHull(SimulatedArSession session, List<Vector2> hull)
    {
        var centre = ConvexHull.Centroid(hull);
        _boundary.Clear();
        foreach (var p in hull)
        {
            _boundary.Add(p - centre);
        }

        Area = ConvexHull.Area(hull);
        var worldCentre = Surface.ToWorld(centre);
        Transform.SetPositionAndRotation(session.ToSession(worldCentre), Quaternion.Normalize(session.WorldToSession.Rotation * Surface.Rotation));
        Version++;
    }

    /// <summary>Whether a session-space point on the plane lies inside the boundary.</summary>
    public bool ContainsPoint(Vector3 sessionPoint)
    {
        var local = Transform.InverseTransformDirection(sessionPoint - Transform.Position);
        return ConvexHull.Contains(_boundary, new Vector2(local.X, local.Z), 1e-4f);
    }
}
