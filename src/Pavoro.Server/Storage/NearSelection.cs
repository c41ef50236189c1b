using System.Buffers;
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
    internal NearSelection(List<NearEntry> places, List<NearEntry> oversized, long bytes)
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

    /// <summary>Takes the places nearest first as <see cref="NearChooser"/> does.</summary>
    public static NearSelection Choose(IEnumerable<NearEntry> nearestFirst, int limit, long maxReplyBytes)
    {
        var chooser = new NearChooser(limit, maxReplyBytes, nearestFirst.TryGetNonEnumeratedCount(out var offered) ? offered : int.MaxValue);
        foreach (var place in nearestFirst)
        {
            if (chooser.Full)
            {
                break;
            }

            chooser.Offer(place);
        }

        return chooser.Chosen();
    }

    private static string Tag(List<NearEntry> places)
    {
        // Sorted by id, so that the order the places come in does not count; pooled and hashed in one call, as every
        // near request makes one.
        var sorted = ArrayPool<NearEntry>.Shared.Rent(places.Count);
        using var bytes = new PooledBuffer(Math.Max(256, places.Count * 40));
        try
        {
            places.CopyTo(sorted);
            Array.Sort(sorted, 0, places.Count, ById.Instance);
            for (var i = 0; i < places.Count; i++)
            {
                var place = sorted[i];
                var span = bytes.GetSpan(Encoding.UTF8.GetMaxByteCount(place.Id.Length) + 9);
                var written = Encoding.UTF8.GetBytes(place.Id, span);
                // A byte no _id holds ends the id, so that no two lists hash the same bytes.
                span[written] = 0;
                BinaryPrimitives.WriteInt64LittleEndian(span[(written + 1)..], place.Version);
                bytes.Advance(written + 9);
            }

            Span<byte> digest = stackalloc byte[32];
            SHA256.HashData(bytes.Slice(0, bytes.Length), digest);
            return "W/\"" + Convert.ToHexStringLower(digest[..16]) + "\"";
        }
        finally
        {
            ArrayPool<NearEntry>.Shared.Return(sorted, clearArray: true);
        }
    }

    private sealed class ById : IComparer<NearEntry>
    {
        public static readonly ById Instance = new();

        public int Compare(NearEntry x, NearEntry y) => string.CompareOrdinal(x.Id, y.Id);
    }
}
