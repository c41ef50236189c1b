namespace Pavoro.Server.Storage;

/// <summary>
/// The pieces of recently written places, each with the version of the place's row they are of, bounded by bytes and
/// dropping the least recently used first. An entry is only ever taken for the exact version the caller read from the
/// database, so that a change made elsewhere (another server, a rolled-back write) is a miss and never a stale reply.
/// </summary>
public sealed class PlaceCache
{
    private readonly Lock _lock = new();
    private readonly Dictionary<long, LinkedListNode<(long Place, PlacePieces Pieces)>> _entries = [];
    private readonly Dictionary<string, long> _places = new(StringComparer.Ordinal);
    private readonly Dictionary<long, string> _anchors = [];
    private readonly LinkedList<(long Place, PlacePieces Pieces)> _recent = new();
    private long _bytes;

    public PlaceCache(long capacityBytes) => CapacityBytes = Math.Max(0, capacityBytes);

    public long CapacityBytes { get; }

    public long Bytes
    {
        get
        {
            lock (_lock)
            {
                return _bytes;
            }
        }
    }

    /// <summary>The place's pieces if the cache holds exactly that version of them.</summary>
    public PlacePieces? Find(long place, long version)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(place, out var node) || node.Value.Pieces.Version != version)
            {
                return null;
            }

            _recent.Remove(node);
            _recent.AddFirst(node);
            return node.Value.Pieces;
        }
    }

    /// <summary>
    /// The place with this cloud anchor id and the latest pieces held of it, of whatever version: a guess at the
    /// place's current state, which a writer must check against the database's version.
    /// </summary>
    public (long Place, PlacePieces Pieces)? Latest(string cloudAnchor)
    {
        lock (_lock)
        {
            return _places.TryGetValue(cloudAnchor, out var place) && _entries.TryGetValue(place, out var node) ? node.Value : null;
        }
    }

    /// <summary>Keeps the pieces unless a later version of the place is held already; pieces larger than the whole cache are not kept.</summary>
    /// <param name="cloudAnchor">The place's cloud anchor id, under which <see cref="Latest"/> finds it.</param>
    public void Keep(long place, PlacePieces pieces, string? cloudAnchor = null)
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(place, out var held))
            {
                if (held.Value.Pieces.Version >= pieces.Version)
                {
                    return;
                }

                Drop(held);
            }

            if (pieces.Bytes > CapacityBytes)
            {
                return;
            }

            _entries[place] = _recent.AddFirst((place, pieces));
            _bytes += pieces.Bytes;
            if (cloudAnchor is not null)
            {
                _places[cloudAnchor] = place;
                _anchors[place] = cloudAnchor;
            }

            while (_bytes > CapacityBytes && _recent.Last is { } oldest)
            {
                Drop(oldest);
            }
        }
    }

    private void Drop(LinkedListNode<(long Place, PlacePieces Pieces)> node)
    {
        _recent.Remove(node);
        _entries.Remove(node.Value.Place);
        _bytes -= node.Value.Pieces.Bytes;
        if (_anchors.Remove(node.Value.Place, out var anchor) && _places.TryGetValue(anchor, out var place) && place == node.Value.Place)
        {
            _places.Remove(anchor);
        }
    }
}
