namespace Pavoro.Simulation.World;

/// <summary>The static real world the phone walks through: flat faces of boxes, in world metres.</summary>
public sealed class SimulatedWorld
{
    public SimulatedWorld(string name, IReadOnlyList<Surface> surfaces, IReadOnlyList<Spot> spots, IReadOnlyList<WorldBox> boxes)
    {
        Name = name;
        Surfaces = surfaces;
        Spots = spots;
        Boxes = boxes;
    }

    public string Name { get; }

    public IReadOnlyList<Surface> Surfaces { get; }

    public IReadOnlyList<Spot> Spots { get; }

    /// <summary>The solids the faces come from, for a host that draws the world.</summary>
    public IReadOnlyList<WorldBox> Boxes { get; }

    public Spot? FindSpot(string name) => Spots.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Fills <paramref name="result"/> with the surfaces that may lie within <paramref name="range"/> of a point.</summary>
    public void SurfacesNear(Vector3 point, float range, List<Surface> result)
    {
        result.Clear();
        // By index: a foreach over the interface would allocate its enumerator every frame.
        for (var i = 0; i < Surfaces.Count; i++)
        {
            var s = Surfaces[i];
            var r = range + s.BoundingRadius;
            if (Vector3.DistanceSquared(point, s.Center) <= r * r)
            {
                result.Add(s);
            }
        }
    }

    /// <summary>The nearest face along a ray (either side) within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out WorldHit hit) =>
        Raycast(Surfaces, origin, direction, maxDistance, out hit);

    public static bool Raycast(IReadOnlyList<Surface> candidates, Vector3 origin, Vector3 direction, float maxDistance, out WorldHit hit)
    {
        Surface? best = null;
        var bestT = maxDistance;
        for (var i = 0; i < candidates.Count; i++)
        {
            var t = candidates[i].Intersect(origin, direction, frontOnly: false);
            if (t >= 0f && t < bestT)
            {
                bestT = t;
                best = candidates[i];
            }
        }

        hit = best is null ? default : new WorldHit(best, origin + (direction * bestT), bestT);
        return best is not null;
    }

    /// <summary>Whether the straight line between two points passes no face (ends within <paramref name="tolerance"/> excluded).</summary>
    public bool IsVisible(IReadOnlyList<Surface> candidates, Vector3 from, Vector3 to, float tolerance = 0.05f)
    {
        var d = to - from;
        var length = d.Length();
        if (length <= tolerance)
        {
            return true;
        }

        return !Raycast(candidates, from, d / length, length - tolerance, out _);
    }
}
