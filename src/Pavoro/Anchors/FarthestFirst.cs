namespace Pavoro.Anchors;

/// <summary>Orders (distance, reply index) pairs farthest first, and at one distance the later index first.</summary>
internal sealed class FarthestFirst : IComparer<(double Distance, int Index)>
{
    public static readonly FarthestFirst Instance = new();

    public int Compare((double Distance, int Index) x, (double Distance, int Index) y)
    {
        var byDistance = y.Distance.CompareTo(x.Distance);
        return byDistance != 0 ? byDistance : y.Index.CompareTo(x.Index);
    }
}
