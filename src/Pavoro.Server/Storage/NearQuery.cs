namespace Pavoro.Server.Storage;

/// <summary>What a near reply holds: the places within the radius, nearest first, at most <see cref="Limit"/> of them and <see cref="MaxReplyBytes"/> bytes.</summary>
/// <param name="StoredSince">The date text before which a place is too old to serve; null serves every place.</param>
/// <param name="ReadPiecesAlong">The reply is sure to be written (no tag to compare): a store may read the pieces while choosing.</param>
/// <param name="KnownTag">Whether the client holds the reply of a tag already: a store may then stop at the choice, without reading pieces.</param>
/// <param name="BufferedReplyBytes">A reply read along up to this size is held whole and sent after the store is let go; a larger one is streamed from the store.</param>
public sealed record NearQuery(
    double Latitude, double Longitude, double RadiusMeters, int Limit, long MaxReplyBytes = long.MaxValue, string? StoredSince = null, bool ReadPiecesAlong = false,
    Func<string, bool>? KnownTag = null, long BufferedReplyBytes = NearQuery.DefaultBufferedReplyBytes)
{
    public const long DefaultBufferedReplyBytes = 1 << 20;
}
