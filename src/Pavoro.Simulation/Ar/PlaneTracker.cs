using Pavoro.Simulation.World;

namespace Pavoro.Simulation.Ar;

/// <summary>What the tracker has seen of one surface: a hull of seen points that only grows.</summary>
internal sealed class PlaneTracker(Surface surface)
{
    /// <summary>
    /// Room for the points of a hull, taken at once: a hull seen for minutes gains a point now and then, and growing
    /// its lists would allocate in the middle of steady frames.
    /// </summary>
    public const int HullCapacity = 128;

    private readonly List<Vector2> _hull = new(HullCapacity);
    private readonly List<Vector2> _pending = new(HullCapacity);

    public Surface Surface { get; } = surface;

    public SimulatedPlane? Plane { get; set; }

    public IReadOnlyList<Vector2> Hull => _hull;

    public bool HasPending => _pending.Count > 0;

    /// <summary>Queues a seen point (surface coordinates) unless the hull already covers it.</summary>
    public void See(Vector2 local)
    {
        local = Surface.Clamp(local);
        if (!ConvexHull.Contains(_hull, local))
        {
            _pending.Add(local);
        }
    }

    /// <summary>Folds the queued points into the hull; true when it changed.</summary>
    public bool Flush(List<Vector2> scratch)
    {
        if (_pending.Count == 0)
        {
            return false;
        }

        scratch.Clear();
        scratch.AddRange(_hull);
        scratch.AddRange(_pending);
        _pending.Clear();
        ConvexHull.Compute(scratch, _hull);
        return true;
    }
}
