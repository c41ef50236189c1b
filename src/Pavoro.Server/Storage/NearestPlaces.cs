namespace Pavoro.Server.Storage;

/// <summary>Collects the places an index found in a box, keeps those within the radius and orders them nearest first.</summary>
public sealed class NearestPlaces(double latitude, double longitude, double radiusMeters)
{
    private readonly List<(double Distance, long Id)> _near = [];

    public void Consider(long id, double placeLatitude, double placeLongitude)
    {
        var distance = GreatCircle.DistanceMeters(latitude, longitude, placeLatitude, placeLongitude);
        if (distance <= radiusMeters)
        {
            _near.Add((distance, id));
        }
    }

    /// <summary>The ids of at most <paramref name="limit"/> places, nearest first; equal distances in the order they were stored.</summary>
    public long[] Nearest(int limit)
    {
        _near.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Id.CompareTo(b.Id));
        var ids = new long[Math.Min(limit, _near.Count)];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = _near[i].Id;
        }

        return ids;
    }
}
