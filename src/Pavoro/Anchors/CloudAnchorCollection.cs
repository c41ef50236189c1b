using System.Runtime.CompilerServices;
using Pavoro.Engine;

namespace Pavoro.Anchors;

/// <summary>Every saved place known during the run, in insertion order, no two with the same cloud anchor id.</summary>
public sealed class CloudAnchorCollection
{
    private readonly List<PavoroCloudAnchor> allAnchors = [];

    // Index of the ids in allAnchors; rebuilt if someone appended to the list handed out by GetAnchors().
    private readonly Dictionary<string, PavoroCloudAnchor> _ids = new(StringComparer.Ordinal);

    public CloudAnchorCollection(Logger? log = null) => Log = log ?? Logger.Shared;

    public Logger Log { get; set; }

    /// <summary>A new list of the places in <paramref name="state"/>, in collection order; the caller owns the list.</summary>
    public List<PavoroCloudAnchor> GetAnchors(PavoroAnchorState state)
    {
        var result = new List<PavoroCloudAnchor>();
        foreach (var anchor in allAnchors)
        {
            if (anchor.State == state)
            {
                result.Add(anchor);
            }
        }

        return result;
    }

    /// <summary>The collection's own list, not a copy.</summary>
    public List<PavoroCloudAnchor> GetAnchors() => allAnchors;

    /// <summary>The known place with this cloud anchor id, or null.</summary>
    public PavoroCloudAnchor? Find(string? cloudAnchorId)
    {
        if (cloudAnchorId is null)
        {
            return null;
        }

        Reindex();
        return _ids.GetValueOrDefault(cloudAnchorId);
    }

    /// <summary>Appends the place unless one with its id is known; the first record of a place wins, silently.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddAnchor(PavoroCloudAnchor cloudAnchor)
    {
        ArgumentNullException.ThrowIfNull(cloudAnchor);
        Reindex();
        if (!_ids.TryAdd(cloudAnchor.cloudAnchorId, cloudAnchor))
        {
            return;
        }

        allAnchors.Add(cloudAnchor);
        Log.Log("Added anchor: " + cloudAnchor.cloudAnchorId + " with state " + cloudAnchor.State);
    }

    private void Reindex()
    {
        if (_ids.Count == allAnchors.Count)
        {
            return;
        }

        _ids.Clear();
        foreach (var known in allAnchors)
        {
            _ids.TryAdd(known.cloudAnchorId, known);
        }
    }
}
