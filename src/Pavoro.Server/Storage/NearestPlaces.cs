namespace Pavoro.Server.Storage;

/// <summary>Collects the places an index found in a box, keeps those within the radius and orders them nearest first.</summary>
public sealed class NearestPlaces(double latitude, double longitude, double radiusMeters)
{
    private readonly List<(double Distance, long Id)> _near = [];

    /// <summary>Collects into <paramref name="near"/>, which it empties first, so that a caller can keep one list for many queries.</summary>
    internal NearestPlaces(double latitude, double longitude, double radiusMeters, List<(double Distance, long Id)> near)
        : this(latitude, longitude, radiusMeters)
    {
        near.Clear();
        _near = near;
    }

    /// <summary>Keeps the place if it is within the radius; says whether it was.</summary>
    public bool Consider(long id, double placeLatitude, double placeLongitude)
    {
        var distance = GreatCircle.DistanceMeters(latitude, longitude, placeLatitude, placeLongitude);
        if (distance <= radiusMeters)
        {
            _near.Add((distance, id));
            return true;
        }

        return false;
    }

    /// <summary>
    /// The ids of at most <paramref name="limit"/> places, nearest first; equal distances in the order they were stored,
    /// which is the order of the ids unless <paramref name="storedOrder"/> says otherwise.
    /// </summary>
    public long[] Nearest(int limit, Func<long, long>? storedOrder = null)
    {
        _near.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Id.CompareTo(b.Id));
        if (storedOrder is not null)
        {
            OrderTies(limit, storedOrder);
        }

        var ids = new long[Math.Min(limit, _near.Count)];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = _near[i].Id;
        }

        return ids;
    }

    // Re-sorts each run of equal distances that reaches into the first limit places by the stored order.
    private void OrderTies(int limit, Func<long, long> storedOrder)
    {
        for (var start = 0; start < Math.Min(limit, _near.Count);)
        {
            var end = start + 1;
            while (end < _near.Count && _near[end].Distance == _near[start].Distance)
            {
                end++;
            }

            if (end - start > 1)
            {
                var run = _near.GetRange(start, end - start).Select(p => (p.Distance, p.Id, Order: storedOrder(p.Id))).OrderBy(p => p.Order).ToList();
                for (var i = 0; i < run.Count; i++)
                {
                    _near[start + i] = (run[i].Distance, run[i].Id);
                }
            }

            start = end;
        }
    }
}
