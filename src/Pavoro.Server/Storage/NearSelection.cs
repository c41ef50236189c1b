using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Pavoro.Server.Storage;

/// <summary>
/// The places of one near reply, in reply order, and its tag: a hash of which places it holds, each at which version, so
/// that adding, changing or leaving out a place changes it and the same places have the same tag on every store. The tag
/// is weak: the same places in another order (a fix a few metres away) are the same reply to the phone.
/// </summary>
public sealed class NearSelection
{
    private NearSelection(List<NearEntry> places, List<NearEntry> oversized, long bytes)
    {
        Places = places;
        Oversized = oversized;
        Bytes = bytes;
        ETag = Tag(places);
    }

    public IReadOnlyList<NearEntry> Places { get; }

    /// <summary>Places left out because each alone is larger than the reply may be.</summary>
    public IReadOnlyList<NearEntry> Oversized { get; }

    /// <summary>Bytes of the reply's JSON array.</summary>
    public long Bytes { get; }

    /// <summary>The reply's weak entity tag, as the ETag header carries it: W/ and the quoted hash.</summary>
    public string ETag { get; }

    /// <summary>
    /// Takes the places nearest first while the limit allows, each only whole and only if it still fits, so that one
    /// large place leaves room for the smaller ones near it.
    /// </summary>
    public static NearSelection Choose(IEnumerable<NearEntry> nearestFirst, int limit, long maxReplyBytes)
    {
        var places = new List<NearEntry>();
        var oversized = new List<NearEntry>();
        long bytes = 2;
        foreach (var place in nearestFirst)
        {
            if (places.Count >= limit || maxReplyBytes - bytes < 2)
            {
                break;
            }

            var needed = place.Bytes + (places.Count > 0 ? 1 : 0);
            if (place.Bytes + 2 > maxReplyBytes)
            {
                oversized.Add(place);
            }
            else if (bytes + needed <= maxReplyBytes)
            {
                places.Add(place);
                bytes += needed;
            }
        }

        return new NearSelection(places, oversized, bytes);
    }

    private static string Tag(List<NearEntry> places)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> version = stackalloc byte[9];
        foreach (var place in places.OrderBy(p => p.Id, StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(place.Id));
            // A byte no _id holds ends the id, so that no two lists hash the same bytes.
            version[0] = 0;
            BinaryPrimitives.WriteInt64LittleEndian(version[1..], place.Version);
            hash.AppendData(version);
        }

        Span<byte> digest = stackalloc byte[32];
        hash.GetHashAndReset(digest);
        return "W/\"" + Convert.ToHexStringLower(digest[..16]) + "\"";
    }
}
