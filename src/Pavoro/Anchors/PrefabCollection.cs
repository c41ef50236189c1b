namespace Pavoro.Anchors;

/// <summary>The template catalogue, in the display order of the selection screen.</summary>
public sealed class PrefabCollection
{
    public List<PavoroPrefab> value = [];

    /// <summary>A name for log lines.</summary>
    public string name = "PrefabCollection";

    /// <summary>The first template whose id equals <paramref name="uniqueId"/> exactly (case-sensitive), or null.</summary>
    public PavoroPrefab? Find(string? uniqueId)
    {
        foreach (var entry in value)
        {
            if (string.Equals(entry.uniqueId, uniqueId, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    public override string ToString() => name;
}
