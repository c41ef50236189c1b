namespace Pavoro.Server.Storage;

/// <summary>
/// Chooses a near reply's places one at a time, nearest first, while the limit allows, each only whole and only if it
/// still fits, so that one large place leaves room for the smaller ones near it; <paramref name="offered"/> is how many
/// places are to be offered at most, where known.
/// </summary>
public sealed class NearChooser(int limit, long maxReplyBytes, int offered = int.MaxValue)
{
    private readonly List<NearEntry> _places = new(Math.Clamp(Math.Min(limit, offered), 0, 256));
    private readonly List<NearEntry> _oversized = [];
    private long _bytes = 2;

    /// <summary>No further place can go in: the limit is reached or not even the smallest place fits.</summary>
    public bool Full => _places.Count >= limit || maxReplyBytes - _bytes < 2;

    /// <summary>Places taken so far.</summary>
    public int Count => _places.Count;

    /// <summary>Takes the place if it fits; a place larger than the reply may be alone is kept aside as oversized.</summary>
    public bool Offer(NearEntry place)
    {
        var needed = place.Bytes + (_places.Count > 0 ? 1 : 0);
        if (place.Bytes + 2 > maxReplyBytes)
        {
            _oversized.Add(place);
            return false;
        }

        if (_bytes + needed > maxReplyBytes)
        {
            return false;
        }

        _places.Add(place);
        _bytes += needed;
        return true;
    }

    public NearSelection Chosen() => new(_places, _oversized, _bytes);
}
